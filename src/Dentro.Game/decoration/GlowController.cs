using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Fades the alpha of every sprite on its object and its active children together; the infected tree portal sets
/// and animates it. The sprites are collected when it starts and again by every <see cref="SetAlpha"/>.
/// </summary>
public class GlowController : Behaviour
{
    /// <summary>The alpha last applied.</summary>
    public float Alpha = 1f;

    private SpriteRenderer[] _glowRenderers = [];
    private Routine? _animatingCoroutine;

    protected override void Start() => Collect();

    private void Collect() => _glowRenderers = [.. Owner.GetComponentsInChildren<SpriteRenderer>()];

    /// <summary>Collects the sprites again and gives each the alpha a (colour kept).</summary>
    public void SetAlpha(float a)
    {
        Collect();
        Alpha = a;
        Apply();
    }

    /// <summary>Replaces any running fade with one from → to over time seconds after waitTime seconds; the last frame's alpha stays (to is not written).</summary>
    public void AnimateAlpha(float from, float to, float time, float waitTime)
    {
        if (_animatingCoroutine is not null)
            StopRoutine(_animatingCoroutine);
        _animatingCoroutine = StartRoutine(Fade(from, to, time, waitTime));
    }

    private IEnumerator<Wait> Fade(float from, float to, float time, float waitTime)
    {
        yield return Wait.ForSeconds(waitTime);
        float t = 0f;
        while (t < time)
        {
            Alpha = Scalar.Lerp(from, to, t / time);
            Apply();
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
    }

    private void Apply()
    {
        foreach (var r in _glowRenderers)
            if (r != null)
                r.Color = r.Color.WithAlpha(Alpha);
    }
}
