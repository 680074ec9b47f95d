/*
 * Checks `Easing.Evaluate` as a pure function, with no world or tween involved. Each listed ease
 * is sampled at 0, 0.5 and 1, the in-back curve is also sampled at its lowest point, and one
 * numeric enum code is pinned.
 */
using Dentro.Engine.Tweening;

namespace Dentro.Engine.Tests.Tweening;

public class EasingTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.Unset, 0.75f)] // the default is out-quad
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InSine, 0.29289323f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void EasesHitTheirKnownMidpointAndExactEnds(Ease ease, float atHalf)
    {
        // The ends are compared with no tolerance, because a tween must land exactly on its end
        // value; only the midpoint is rounded, to 5 decimals.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void BackEasesOvershootByTheStandardAmount()
    {
        // The in-back minimum sits at t = 2c/(3(c+1)) with the 1.70158 overshoot: about -0.1.
        float t = 2f * Easing.BackOvershoot / (3f * (Easing.BackOvershoot + 1f));
        // With c = 1.70158, t is about 0.42, and t²((c+1)t - c) gives 0.1763 × -0.5672, about
        // -0.1.
        Assert.Equal(-0.1f, Easing.Evaluate(Ease.InBack, t), 3);
    }

    /// <summary>
    /// Inserting or reordering enum members ahead of this one would change what a saved 25 means.
    /// </summary>
    [Fact]
    public void StoredEaseCodeTwentyFiveIsInOutElastic() => Assert.Equal(Ease.InOutElastic, (Ease)25);
}
