/*
 * Checks the interface tweens: playing forward and in reverse, the choice of clock, finish
 * listeners, the property each kind of tween writes, and allocation on a first finish. Most tests
 * switch the tween off, set its range and duration, start it with a play call and step the world
 * by frames of 1/60 s. The test of the other targets instead calls Sample directly, so its results
 * depend on no clock. A play that reaches its end runs the listeners and switches the tween off.
 */
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

public class UiTweenTests
{
    /// <summary>
    /// The tween is switched off at once so that no frame advances it before the test starts it.
    /// The default 0.5 s takes 30 frames.
    /// </summary>
    private static UiTweenPosition Make(UiFixture ui, float duration = 0.5f)
    {
        var tween = ui.Element<UiTweenPosition>("Panel", ui.Canvas, 0, 0, 100, 100);
        tween.Enabled = false;
        tween.Duration = duration;
        tween.From = new Vector3(0, 0, 0);
        tween.To = new Vector3(300, 0, 0);
        return tween;
    }

    [Fact]
    public void ForwardReverseAndResetOnUnscaledTimeAtTimeScaleZero()
    {
        using var ui = new UiFixture();
        var tween = Make(ui);
        int finished = 0;
        tween.AddOnFinished(() => finished++);
        ui.World.Time.TimeScale = 0f;

        tween.PlayForward();
        ui.World.Frames(15);
        // 15 of 30 frames give half of 300, although the time scale is 0.
        Assert.Equal(150f, tween.Transform.LocalPosition.x, 2);
        ui.World.Frames(15);
        Assert.Equal(300f, tween.Transform.LocalPosition.x);
        Assert.Equal(1, finished);
        Assert.False(tween.Enabled);

        tween.PlayReverse();
        ui.World.Frames(6);
        // Six frames are 0.1 s, a fifth of the duration, so the tween has come back from 300 to
        // 240.
        Assert.Equal(240f, tween.Transform.LocalPosition.x, 2);
        ui.World.Frames(30);
        Assert.Equal(0f, tween.Transform.LocalPosition.x);
        Assert.Equal(2, finished);

        tween.PlayForward();
        ui.World.Frames(6);
        // The reset writes the start position itself; no frame runs before the checks.
        tween.ResetToBeginning();
        Assert.Equal(0f, tween.Transform.LocalPosition.x);
        Assert.Equal(0f, tween.Factor);
    }

    [Fact]
    public void ScaledTweensWaitWhileTheClockStands()
    {
        using var ui = new UiFixture();
        var tween = Make(ui);
        tween.IgnoreTimeScale = false;
        ui.World.Time.TimeScale = 0f;
        tween.PlayForward();
        ui.World.Frames(60);
        // A second of frames at time scale 0 adds nothing, so the 15 frames after it begin from
        // factor 0.
        Assert.Equal(0f, tween.Factor);
        ui.World.Time.TimeScale = 1f;
        ui.World.Frames(15);
        Assert.Equal(0.5f, tween.Factor, 3);
    }

    [Fact]
    public void ListenersAreHeldOnceAndRunOnEveryFinish()
    {
        using var ui = new UiFixture();
        var tween = Make(ui, duration: 0.1f);
        var log = new List<string>();
        void Closed() => log.Add("closed");
        // Both conversions of the local function give equal delegates, which is how the second add
        // is recognised as a duplicate and the later removal finds its entry.
        tween.AddOnFinished(Closed);
        tween.AddOnFinished(Closed);
        tween.AddOnFinished(() => log.Add("other"));
        tween.PlayForward();
        ui.World.Frames(10);
        Assert.Equal(["closed", "other"], log);

        tween.RemoveOnFinished(Closed);
        tween.PlayReverse();
        ui.World.Frames(10);
        Assert.Equal(["closed", "other", "other"], log);
        // Playing towards the end it stands at finishes at once.
        tween.PlayReverse();
        ui.World.Frames(1);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void CurveAndTheOtherTargets()
    {
        using var ui = new UiFixture();
        var o = ui.Element<UiLabel>("Label", ui.Canvas, 0, 0, 400, 100).Owner;
        var label = o.GetComponent<UiLabel>()!;
        label.Text = "Hello\nworld";
        var scale = o.AddComponent<UiTweenScale>();
        scale.From = Vector3.Zero;
        // The curve maps 0.5 to 1, so the scale lands on its end value of one; without the curve
        // it would be half that.
        scale.Curve = AnimationCurve.Linear(0, 0, 1, 2);
        var alpha = o.AddComponent<UiTweenAlpha>();
        alpha.From = 0f;
        var color = o.AddComponent<UiTweenColor>();
        color.From = Color.Red;
        color.To = Color.Blue;
        var rotation = o.AddComponent<UiTweenRotation>();
        rotation.To = new Vector3(0, 0, 90);
        var letters = o.AddComponent<UiTweenLetterReveal>();
        foreach (var t in o.GetComponentsInChildren<UiTweener>())
        {
            t.Enabled = false;
            // Sampling writes the value even while the tween is switched off. The colour tween
            // writes the whole colour, alpha included, which is why the label ends with alpha 1
            // and not the alpha tween's value.
            t.Sample(0.5f, false);
        }
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal(45f, o.Transform.LocalEulerAngles.z, 3);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), label.Color);
        Assert.Equal(5, label.VisibleCharacters);

        // Alpha goes to the canvas group when the object has one, the colour's alpha otherwise.
        alpha.Sample(0.25f, false);
        color.Enabled = false;
        Assert.Equal(0.25f, label.Color.a);
        // The group is added after the alpha tween has already sampled without one, so the target
        // must not be settled for good at the first sample.
        var group = o.AddComponent<CanvasGroup>();
        alpha.Sample(0.75f, false);
        Assert.Equal(0.75f, group.Alpha);
        letters.Sample(1f, true);
        // The full sample leaves -1 here, not the number of letters.
        Assert.Equal(-1, label.VisibleCharacters);
    }

    /// <summary>
    /// The finish falls inside the measured frames in both cases: 0.1 s is six frames, reached
    /// either after three unmeasured and five measured frames, or within eight measured ones.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATweenFinishingForTheFirstTimeAllocatesNothing(bool switchedOnInPlay)
    {
        long FirstFinish()
        {
            using var ui = new UiFixture();
            // A tween under an object that is off starts (and makes its lists) when the object is switched on.
            var holder = ui.Element("Holder", ui.Canvas, 0, 0, 100, 100);
            holder.Owner.SetActive(!switchedOnInPlay);
            var tween = ui.Element<UiTweenPosition>("Panel", holder, 0, 0, 100, 100);
            tween.Enabled = false;
            tween.Duration = 0.1f;
            tween.To = new Vector3(300, 0, 0);
            if (!switchedOnInPlay)
                tween.PlayForward();
            ui.World.Frames(3);
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (switchedOnInPlay)
            {
                holder.Owner.SetActive(true);
                tween.PlayForward();
            }
            ui.World.Frames(switchedOnInPlay ? 8 : 5);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(tween.Enabled);
            return made;
        }
        // The first run takes the one-time costs of the process, such as compiling methods, so the
        // second shows what a fresh world itself allocates.
        FirstFinish();
        Assert.Equal(0, FirstFinish());
    }
}
