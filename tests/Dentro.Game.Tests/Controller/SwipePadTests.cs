/*
 * Exercises the touch pad that turns presses, drags and releases into dashes and jumps, in its old
 * and its new variant. ControlsFixture supplies a world, a joystick and both pads; the nested Pad
 * gives a pad its character and records the events it raises. Most tests call the pad's press,
 * drag and release methods directly, and one sends pointer events through a canvas. Jump timing
 * depends on world steps of a sixtieth of a second, so the number of steps between calls is part
 * of each case.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;

namespace Dentro.Game.Tests.Controller;

public class SwipePadTests
{
    /// <summary>
    /// Recorder for one pad: it keeps every swipe vector and counts finished dashes and jumps.
    /// Build it before the first press, since events raised earlier are not counted.
    /// </summary>
    private sealed class Pad
    {
        public readonly List<Vector2> Swipes = [];
        public int DoneDashes;
        public int Jumps;

        public Pad(ControlsFixture f, DashDirection pad, bool allowDashing = true)
        {
            // The player object stays off: only its dash switch is read.
            var player = f.World.CreateObject("Player");
            player.SetActive(false);
            var character = player.AddComponent<CharacterBehaviour>();
            character.AllowDashing = allowDashing;
            // The pad asks this character whether dashing is allowed, so building the recorder is
            // also what makes the pad usable in a test.
            pad._characterBehaviour = character;
            pad.ButtonDashClick += Swipes.Add;
            pad.DoneDash += () => DoneDashes++;
            pad.OnJump += () => Jumps++;
        }
    }

    private static void Swipe(DashDirection pad, Vector2 from, Vector2 to)
    {
        pad.PressAt(from);
        pad.DragTo(to);
        pad.ReleaseAt(to);
    }

    /// <summary>
    /// The limit is exclusive and applies to the length of the vector, not to one axis: (30, 40) is
    /// exactly 50 and does nothing, while (30, 40.1) is about 50.08 and dashes.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, false)]
    [InlineData(50.01f, 0f, true)]
    [InlineData(0f, -50f, false)]
    [InlineData(30f, 40f, false)]   // length exactly 50
    [InlineData(30f, 40.1f, true)]
    public void A_swipe_dashes_only_when_longer_than_fifty(float dx, float dy, bool dashes)
    {
        using var f = new ControlsFixture();
        var pad = f.OldPad!;
        var probe = new Pad(f, pad);

        // Starting at (10, 10) rather than the origin shows that the swipe is the difference
        // between release and press, not the release position.
        Swipe(pad, new Vector2(10f, 10f), new Vector2(10f + dx, 10f + dy));

        Assert.Equal(dashes ? 1 : 0, probe.DoneDashes);
        Assert.Equal(dashes ? [new Vector2(dx, dy)] : [], probe.Swipes);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Disallowed_or_locked_swipes_do_nothing_but_rearm_the_jump(bool allowDashing, bool locked)
    {
        using var f = new ControlsFixture();
        var pad = f.NewPad!;
        var probe = new Pad(f, pad, allowDashing);
        pad.lockDash = locked;

        pad.PressAt(Vector2.Zero);
        // Cleared after the press, so that only the release can have set it to true again. The 100
        // unit swipe is long enough to dash, which leaves the switch or the lock as the reason it
        // does not.
        pad.canJump = false;
        pad.ReleaseAt(new Vector2(100f, 0f));

        Assert.Equal(0, probe.DoneDashes);
        Assert.Empty(probe.Swipes);
        Assert.True(pad.canJump);
    }

    [Fact]
    public void With_the_click_guard_down_pad_events_are_ignored()
    {
        using var f = new ControlsFixture();
        var pad = f.OldPad!;
        var probe = new Pad(f, pad);
        var up = f.World.CreateObject("up");
        var right = f.World.CreateObject("right");
        right.SetActive(false);
        pad.up = up;
        pad.right = right;
        pad.current = up;
        // The guard is static and so not tied to this pad. It goes down before the press, so
        // press, drag, release and click are all tried against it.
        Transition.canClickButton = false;

        Swipe(pad, Vector2.Zero, new Vector2(100f, 0f));
        pad.Clicked();

        Assert.Equal(0, probe.DoneDashes);
        Assert.Equal(0, probe.Jumps);
        // A drag to the right would normally swap the arrows and move endPos, so the unchanged
        // values show that the drag was dropped too, not just the dash.
        Assert.True(up.ActiveSelf);
        Assert.False(right.ActiveSelf);
        Assert.Equal(Vector2.Zero, pad.endPos);
    }

    [Fact]
    public void The_old_pad_shows_the_arrow_of_the_major_axis_while_dragging()
    {
        using var f = new ControlsFixture();
        var pad = f.OldPad!;
        // Arrows start hidden, so one that is active later was shown by the pad.
        SceneObject Arrow(string n)
        {
            var o = f.World.CreateObject(n);
            o.SetActive(false);
            return o;
        }
        pad.up = Arrow("up");
        pad.down = Arrow("down");
        pad.left = Arrow("left");
        pad.right = Arrow("right");
        pad.icon = f.World.CreateObject("icon");
        pad.current = pad.up;

        pad.PressAt(Vector2.Zero);
        Assert.False(pad.icon.ActiveSelf);
        // The horizontal extent of 20 beats the vertical 10, and the negative sign picks left.
        pad.DragTo(new Vector2(-20f, 10f));
        Assert.True(pad.left.ActiveSelf);
        pad.DragTo(new Vector2(10f, 10f)); // equal extents pick the vertical arrow
        Assert.True(pad.up.ActiveSelf);
        Assert.False(pad.left.ActiveSelf);
        pad.DragTo(Vector2.Zero);          // no direction changes nothing
        Assert.Same(pad.up, pad.current);

        // The release undoes what the press and drags did to the picture: the icon returns and the
        // current arrow goes, although no dash was made.
        pad.ReleaseAt(Vector2.Zero);
        Assert.True(pad.icon.ActiveSelf);
        Assert.False(pad.up.ActiveSelf);
    }

    [Fact]
    public void A_short_touch_on_the_new_pad_jumps_once_after_its_first_twentieth_of_a_second()
    {
        using var f = new ControlsFixture();
        var pad = f.NewPad!;
        var probe = new Pad(f, pad);
        f.Step();

        // The move of one unit is far too short for a dash, so the touch can only count as a tap.
        pad.PressAt(new Vector2(5f, 5f));
        pad.ReleaseAt(new Vector2(6f, 5f)); // released at once: the hold rule still fires
        f.Step(2);                           // 0.033 s: not yet
        Assert.Equal(0, probe.Jumps);
        // Four steps are about 0.067 s, past the 0.05 s mark, where two steps were still short of
        // it. The twenty steps after that check that the jump does not repeat.
        f.Step(2);
        Assert.Equal(1, probe.Jumps);
        f.Step(20);
        Assert.Equal(1, probe.Jumps);
    }

    [Fact]
    public void A_fast_swipe_dashes_without_jumping_and_a_slow_one_does_both()
    {
        using var f = new ControlsFixture();
        var pad = f.NewPad!;
        var probe = new Pad(f, pad);
        f.Step();

        // The drag passes 50 units after a single step, about 0.017 s, before the jump is due. The
        // five further steps would be enough for a jump if the long drag did not hold it back.
        pad.PressAt(Vector2.Zero);
        f.Step();
        pad.DragTo(new Vector2(0f, 60f));
        f.Step(5);
        pad.ReleaseAt(new Vector2(0f, 60f));
        Assert.Equal((0, 1), (probe.Jumps, probe.Swipes.Count));

        // Here four steps pass with the finger still, so the jump fires first; the later swipe of
        // 70 still dashes. The jump count of 1 includes nothing from the fast swipe.
        pad.PressAt(Vector2.Zero);
        f.Step(4);
        Assert.Equal(1, probe.Jumps);
        pad.DragTo(new Vector2(70f, 0f));
        pad.ReleaseAt(new Vector2(70f, 0f));
        Assert.Equal(2, probe.Swipes.Count);
    }

    /// <summary>
    /// On level 1 the jump is locked and clickTime stays at 0 through six steps. On level 5 the
    /// same steps, 0.1 s, bring the jump, and the click that follows adds no second one.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(5, false)]
    public void Jump_lock_of_the_tap_tutorial_level_keeps_the_clock_still(int level, bool locked)
    {
        using var f = new ControlsFixture(level);
        var pad = f.NewPad!;
        var probe = new Pad(f, pad);
        Assert.Equal(locked, pad.lockJump);

        pad.PressAt(Vector2.Zero);
        f.Step(6);
        pad.Clicked();

        Assert.Equal(locked ? 0 : 1, probe.Jumps);
        Assert.Equal(locked, pad.clickTime == 0f);
    }

    [Fact]
    public void A_quick_click_jumps_at_once_on_the_new_pad_only()
    {
        using var f = new ControlsFixture();
        var newProbe = new Pad(f, f.NewPad!);
        var oldProbe = new Pad(f, f.OldPad!);

        // No step runs between press and click, so the new pad's jump comes from the click itself
        // and not from the hold clock.
        f.NewPad!.PressAt(Vector2.Zero);
        f.NewPad.Clicked();
        f.OldPad!.PressAt(Vector2.Zero);
        f.OldPad.Clicked();

        Assert.Equal(1, newProbe.Jumps);
        Assert.Equal(0, oldProbe.Jumps);
    }

    [Fact]
    public void A_swipe_dashes_while_the_panel_refuses_input_but_sets_no_dash_press()
    {
        using var f = new ControlsFixture();
        var probe = new Pad(f, f.OldPad!);
        // Refusing panel input leaves the pad's own event alone; only the joystick's dash press is
        // held back. Code that listens to the pad therefore still hears the swipe.
        PanelButton.canInput = false;

        Swipe(f.OldPad!, Vector2.Zero, new Vector2(0f, -80f));

        Assert.Single(probe.Swipes);
        Assert.False(f.Joystick.buttonDashIsPress);
    }

    [Fact]
    public void The_pads_tap_jump_presses_the_jump_button()
    {
        using var f = new ControlsFixture();
        // Built only for its side effect of giving the pad its character; the recorded events are
        // not read.
        new Pad(f, f.NewPad!);

        f.NewPad!.PressAt(Vector2.Zero);
        f.NewPad.Clicked();

        Assert.True(f.Joystick.buttonJumpIsPress);
    }

    [Fact]
    public void Pointer_events_on_the_pad_image_swipe_in_its_local_units()
    {
        using var f = new ControlsFixture();
        // With the screen at 1920 × 1080 the press at (960, 540) is its centre, and here one pixel
        // equals one local unit.
        f.World.Rendering.ScreenWidth = 1920;
        f.World.Rendering.ScreenHeight = 1080;
        var canvas = f.World.CreateObject("Canvas").AddComponent<Dentro.Engine.Interface.Canvas>();
        var o = f.World.CreateObject("PadImage");
        o.Transform.SetParent(canvas.Transform, false);
        var rect = o.AddComponent<Dentro.Engine.Interface.RectTransform>();
        rect.SizeDelta = new Vector2(600f, 600f);
        var image = o.AddComponent<Dentro.Engine.Interface.Image>();
        var pad = o.AddComponent<DashDirection>();
        pad.image = image;
        var probe = new Pad(f, pad);
        f.Joystick._dashDirectionOld = pad;
        f.Step();

        f.World.Input.Enqueue(Dentro.Engine.Interface.InputEvent.Down(960f, 540f));
        f.Step();
        // This move is about 45 units long, still under the limit. The release ends at (1040,
        // 560), so the swipe is (80, 20), measured from the press and not from the last move, with
        // y keeping its sign.
        f.World.Input.Enqueue(Dentro.Engine.Interface.InputEvent.Move(1000f, 560f));
        f.Step();
        f.World.Input.Enqueue(Dentro.Engine.Interface.InputEvent.Move(1040f, 560f));
        f.World.Input.Enqueue(Dentro.Engine.Interface.InputEvent.Up(1040f, 560f));
        f.Step();

        Assert.Equal([new Vector2(80f, 20f)], probe.Swipes);
    }
}
