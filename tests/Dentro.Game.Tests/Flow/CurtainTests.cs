/*
 * Checks the screen curtain that hides scene changes, and the loading bar shown before the home
 * scene. Make builds a curtain by hand in the StartGame scene and waits until it is fully lifted,
 * so each curtain test begins with a hidden root and clicks allowed. The tests start a cover or
 * uncover, step the world and compare what happened, and when, with the expected timeline. That
 * timeline is a one second cover, a hold, then a one second uncover, with the static
 * canClickButton false until the end. The loader tests need no curtain and build their own worlds.
 */
using System.Globalization;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game;
using Dentro.Game.Tests.Foundation;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Flow;

public class CurtainTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Root is the object the curtain switches on and off, and Tips holds the tip objects in the
    /// order they were created.
    /// </summary>
    private sealed record Curtain(EngineWorld World, Transition Transition, SceneObject Root, List<SceneObject> Tips);

    private static Curtain Make(int tips = 3)
    {
        var world = GamePlayFixture.CreateWorld(1);
        // The load is only requested here; the step that follows lets it happen, so the curtain
        // objects are created in the new scene and not in the one being left.
        Assert.True(world.Scenes.LoadScene("StartGame"));
        world.Step(Frame);
        var o = world.CreateObject("Curtain");
        var root = world.CreateObject("Root");
        root.Transform.SetParent(o.Transform);
        var tipParent = world.CreateObject("Tips");
        tipParent.Transform.SetParent(root.Transform);
        tipParent.AddComponent<RectTransform>();
        var list = new List<SceneObject>();
        for (int i = 0; i < tips; i++)
        {
            var tip = world.CreateObject("Tip " + i.ToString(CultureInfo.InvariantCulture));
            tip.Transform.SetParent(tipParent.Transform);
            // Tips start inactive, so any active one found later was switched on by the curtain.
            tip.SetActive(false);
            list.Add(tip);
        }
        // The references are filled in before the first step, since the component starts there and
        // begins its uncover with them.
        var t = o.AddComponent<Transition>();
        t.tween = root;
        t.tipParent = tipParent.Transform;
        t.alphaTip = tipParent.AddComponent<UiTweenAlpha>();
        t.tweenScale = root.AddComponent<UiTweenScale>();
        // Let the first uncover, which every curtain runs when it starts, end.
        for (int i = 0; i < 70; i++)
            world.Step(Frame);
        // Seventy frames are about 1.17 s, just over the one second uncover. Without these two
        // checks a test could mistake the end of this first uncover for its own.
        Assert.False(root.ActiveSelf);
        Assert.True(Transition.canClickButton);
        return new Curtain(world, t, root, list);
    }

    [Fact]
    public void A_cover_started_while_the_curtain_still_lifts_stays_until_its_own_uncover()
    {
        var c = Make();
        using var _ = c.World;
        // FadeIn lifts the curtain and FadeOut lowers it: the names describe the scene behind, not
        // the curtain. Thirty frames leave the lift half done.
        c.Transition.FadeIn(null);
        for (int i = 0; i < 30; i++)
            c.World.Step(Frame);

        // Ninety frames are 1.5 s, past the moment the old uncover would have ended (0.5 s from
        // here) and past the end of the new cover (1 s).
        c.Transition.FadeOut(null);
        for (int i = 0; i < 90; i++)
            c.World.Step(Frame);

        Assert.True(c.Root.ActiveSelf, "the earlier uncover, ending meanwhile, did not lift the new cover");
        Assert.False(Transition.canClickButton);
    }

    [Fact]
    public void A_scene_load_covers_waits_for_the_cover_runs_the_completion_activates_and_uncovers_a_second_later()
    {
        var c = Make();
        using var _ = c.World;
        var w = c.World;
        float t0 = w.Time.Time;
        var events = new List<(string What, float At, bool CanClick)>();
        // The time and the click guard are recorded at the moment of the event, because both will
        // have changed by the time the assertions run.
        void Note(string what) => events.Add((what, w.Time.Time - t0, Transition.canClickButton));
        w.Scenes.SceneLoaded += (scene, _) => Note("active " + scene.Name);

        c.Transition.FadeInOutLoadScene("GamePlay", () => Note("complete"));
        Note("asked");
        Assert.True(c.Root.ActiveSelf);
        // Starting the cover also picks a tip, and exactly one may be showing.
        Assert.Single(c.Tips, t => t.ActiveSelf);
        bool wasCovered = true;
        // The whole run takes about three seconds, so 240 frames, or four seconds, leave room to
        // spare.
        for (int i = 0; i < 240; i++)
        {
            w.Step(Frame);
            if (wasCovered && !c.Root.ActiveSelf)
            {
                Note("uncovered");
                wasCovered = false;
            }
        }

        Assert.Equal(["asked", "complete", "active GamePlay", "uncovered"], events.Select(e => e.What));
        Assert.Equal([false, false, false, true], events.Select(e => e.CanClick));
        // The cover ends at about 1 s, and the completion runs before the new scene becomes
        // active, at nearly the same time. The root goes off two seconds later, at about 3 s: one
        // second of hold and one of uncovering. Comparing to one decimal absorbs the odd frame.
        Assert.Equal(1f, events[1].At, 1);
        Assert.Equal(events[1].At, events[2].At, 1);
        Assert.Equal(events[1].At + 2f, events[3].At, 1);
        // The curtain was created in StartGame and must outlive the change to GamePlay, or nothing
        // would be left to uncover the new scene.
        Assert.Same(c.Transition, Transition.Instance);
    }

    /// <summary>
    /// The curtain runs on scaled time, so even 300 steps, five seconds at normal speed, do not
    /// finish the cover. The completion, the load and the uncover all wait behind it.
    /// </summary>
    [Fact]
    public void At_time_scale_zero_the_curtain_holds_covered_and_the_guard_stays_down()
    {
        var c = Make();
        using var _ = c.World;
        var w = c.World;
        bool completed = false;
        w.Time.TimeScale = 0f;
        c.Transition.FadeInOutLoadScene("GamePlay", () => completed = true);
        for (int i = 0; i < 300; i++)
            w.Step(Frame);
        Assert.False(completed);
        Assert.Equal("StartGame", w.Scenes.ActiveScene.Name);
        Assert.True(c.Root.ActiveSelf);
        Assert.False(Transition.canClickButton);

        // Once time runs again the same request carries on without being asked again; 200 frames
        // are 3.3 s, enough for the three second sequence.
        w.Time.TimeScale = 1f;
        for (int i = 0; i < 200; i++)
            w.Step(Frame);
        Assert.True(completed);
        Assert.Equal("GamePlay", w.Scenes.ActiveScene.Name);
        Assert.True(Transition.canClickButton);
    }

    [Fact]
    public void Cover_and_uncover_without_a_load_hold_half_a_second_between()
    {
        var c = Make();
        using var _ = c.World;
        var w = c.World;
        float t0 = w.Time.Time;
        // Here -1 means not reached yet, and the loop stops as soon as clear gets a real time.
        float covered = -1f, clear = -1f;
        c.Transition.FadeInOut(() => covered = w.Time.Time - t0);
        Assert.False(Transition.canClickButton);
        for (int i = 0; i < 200 && clear < 0f; i++)
        {
            w.Step(Frame);
            if (Transition.canClickButton)
                clear = w.Time.Time - t0;
        }
        // The cover takes 1 s, the hold 0.5 s and the uncover 1 s, so clicks come back at 2.5 s.
        Assert.Equal(1f, covered, 1);
        Assert.Equal(2.5f, clear, 1);
        Assert.False(c.Root.ActiveSelf);
    }

    /// <summary>
    /// With three tips the choice is between the other two; with two tips the rule forces strict
    /// alternation. Forty draws are plenty for each tip to turn up, which the final count checks.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void A_new_tip_is_never_the_one_shown_before(int tips)
    {
        var c = Make(tips);
        using var _ = c.World;
        var seen = new HashSet<SceneObject>();
        var previous = c.Transition.currentTip;
        for (int i = 0; i < 40; i++)
        {
            c.Transition.ShowTip();
            var tip = c.Transition.currentTip!;
            Assert.NotSame(previous, tip);
            Assert.Single(c.Tips, t => t.ActiveSelf);
            seen.Add(tip);
            previous = tip;
        }
        Assert.Equal(tips, seen.Count);
    }

    /// <summary>
    /// With one tip the no-repeat rule has to give way, and the second call must leave that tip
    /// showing. With none, the calls must get through and leave currentTip null.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void With_fewer_than_two_tips_the_one_there_is_shows_or_none(int tips)
    {
        var c = Make(tips);
        using var _ = c.World;
        c.Transition.ShowTip();
        c.Transition.ShowTip();
        Assert.Equal(tips == 1 ? c.Tips[0] : null, c.Transition.currentTip);
        Assert.Equal(tips, c.Tips.Count(t => t.ActiveSelf));
    }

    /// <summary>
    /// The bar is 1000 wide when full, and halves round to the even number: 62.5 becomes 62 and
    /// 187.5 becomes 188. Both fractions are exact in binary, so the halves are real. The
    /// percentage keeps two digits before the point, hence 05.00%.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 50, "Loading...\n05.00%")]
    [InlineData(0.45f, 450, "Loading...\n45.00%")]
    [InlineData(1f, 1000, "Loading...\n100.00%")]
    [InlineData(0.0625f, 62, "Loading...\n06.25%")]
    [InlineData(0.1875f, 188, "Loading...\n18.75%")]
    public void The_loader_shows_the_bar_in_pixels_and_the_percentage(float progress, int width, string label)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        var loader = canvas.Owner.AddComponent<GameStartLoader>();
        var bar = world.CreateObject("Bar");
        bar.Transform.SetParent(canvas.Transform, false);
        loader.sprLoad = bar.AddComponent<UiSprite>();
        var text = world.CreateObject("Label");
        text.Transform.SetParent(canvas.Transform, false);
        loader.lbLoad = text.AddComponent<UiLabel>();

        loader.Show(progress);

        Assert.Equal(width, loader.sprLoad.Width);
        Assert.Equal(label, loader.lbLoad.Text);
    }

    [Fact]
    public void The_label_follows_the_current_culture_and_the_loader_ends_in_the_home_scene()
    {
        // The current culture outlives the test body, so it is put back in the finally block even
        // if the assertion fails; otherwise later code could format numbers with a comma.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            Assert.Equal("Loading...\n45,00%", LoadingProgress.Label(0.45f));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        using var world = GamePlayFixture.CreateWorld(1);
        var label = world.CreateObject("Label").AddComponent<UiLabel>();
        world.CreateObject("Loader").AddComponent<GameStartLoader>().lbLoad = label;
        var shown = new List<string>();
        // The loop ends when the home scene becomes active, and the limit of ten frames keeps a
        // stuck loader from hanging the test.
        for (int i = 0; i < 10 && world.Scenes.ActiveScene.Name != "StartGame"; i++)
        {
            world.Step(Frame);
            // The label belongs to the scene being left and may be destroyed by the change, so its
            // text is read only while the object still tests as alive.
            if (label)
                shown.Add(label.Text);
        }
        Assert.Equal("StartGame", world.Scenes.ActiveScene.Name);
        // An intermediate value must have been on the label during some frame, so a loader that
        // jumped straight to the home scene would fail.
        Assert.Contains("Loading...\n30.00%", shown);
    }
}
