/*
 * Checks how a drag moves the joystick's handle and sets its direction, and what letting go
 * restores. The nested Stick builds a world with a canvas, a background and a handle, and its Send
 * delivers one input event per frame. Events are in screen pixels, and the expected handle offsets
 * are measured from the chosen position at (960, 540).
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Controller;

/// <summary>The drag-handle joystick under a scripted finger, on an overlay canvas of 1920 x 1080 pixels.</summary>
public class DynamicJoystickTests
{
    private sealed class Stick : IDisposable
    {
        public Stick()
        {
            World = new EngineWorld(WorldOptions.ForTests());
            World.MakeCurrent();
            World.Input.ScreenWidth = World.Rendering.ScreenWidth = 1920;
            World.Input.ScreenHeight = World.Rendering.ScreenHeight = 1080;
            var canvas = World.CreateObject("Canvas").AddComponent<Canvas>();
            var bg = World.CreateObject("Background");
            bg.Transform.SetParent(canvas.Transform, false);
            Background = bg.AddComponent<RectTransform>();
            Background.SizeDelta = new Vector2(300f, 300f);
            bg.AddComponent<Image>();
            var handle = World.CreateObject("Handle");
            handle.Transform.SetParent(bg.Transform, false);
            Handle = handle.AddComponent<RectTransform>();
            Handle.SizeDelta = new Vector2(100f, 100f);
            // Inactive while the joystick is added and given its parts, so it becomes active with
            // all three set.
            bg.SetActive(false);
            Joystick = bg.AddComponent<DynamicJoystick>();
            (Joystick.background, Joystick.handle, Joystick.choosePos) = (Background, Handle, new Vector2(960f, 540f));
            bg.SetActive(true);
            World.Step(1f / 60f);
        }

        public EngineWorld World { get; }

        public RectTransform Background { get; }

        public RectTransform Handle { get; }

        public DynamicJoystick Joystick { get; }

        /// <summary>
        /// Queues the event and steps one frame, so its effect can be read as soon as this returns.
        /// </summary>
        public void Send(InputEvent e)
        {
            World.Input.Enqueue(e);
            World.Step(1f / 60f);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The handle reaches 120 at most. A point 40 to the right stays at 40, one 240 below is cut to
    /// 120, and the offset (300, 400), of length 500, shrinks to (72, 96) in the same direction.
    /// </summary>
    [Theory]
    [InlineData(1000f, 540f, 40f, 0f)]
    [InlineData(960f, 300f, 0f, -120f)]
    [InlineData(1260f, 940f, 72f, 96f)]
    public void A_drag_puts_the_handle_at_the_offset_within_its_reach_and_points_the_stick(float x, float y, float hx, float hy)
    {
        using var s = new Stick();
        Assert.Equal(120f, s.Joystick.maxLength);

        // The finger lands off centre on purpose: the first case expects 1000 - 960 = 40, not the
        // 30 travelled from the press.
        s.Send(InputEvent.Down(970f, 545f));
        Assert.True(s.Joystick.IsTouching);
        s.Send(InputEvent.Move(x, y));

        var handle = s.Handle.Transform.LocalPosition;
        Assert.Equal(hx, handle.x, 2);
        Assert.Equal(hy, handle.y, 2);
        // The direction has length 1 however short the drag, so an offset of 40 steers as fully as
        // one of 120.
        var dir = new Vector2(hx, hy).Normalized;
        Assert.Equal(dir.x, s.Joystick.GetInputDirection().x, 3);
        Assert.Equal(dir.y, s.Joystick.GetInputDirection().y, 3);
        Assert.Equal(1f, s.Joystick.GetInputDirection().Magnitude, 3);
    }

    [Fact]
    public void Letting_go_centres_the_handle_puts_the_background_back_and_stops_the_stick()
    {
        using var s = new Stick();
        var home = s.Background.Transform.LocalPosition;

        s.Send(InputEvent.Down(960f, 540f));
        s.Send(InputEvent.Move(1200f, 540f));
        // Displaces the background during the drag, so that the release has something to put back.
        s.Background.Transform.LocalPosition = home + new Vector3(50f, 0f, 0f);
        s.Send(InputEvent.Up(1200f, 540f));

        Assert.False(s.Joystick.IsTouching);
        Assert.Equal(Vector3.Zero, s.Joystick.GetInputDirection());
        Assert.Equal(Vector2.Zero, s.Handle.AnchoredPosition);
        Assert.Equal(home, s.Background.Transform.LocalPosition);

        // Its presses are plain flags, with no gate of the curtain or the panel.
        Transition.canClickButton = false;
        PanelButton.canInput = false;
        s.Joystick.SetButtonJump(true);
        s.Joystick.SetButtonDash(true);
        s.Joystick.SetButtonReset(true);
        Assert.True(s.Joystick.buttonJumpIsPress && s.Joystick.buttonDashIsPress && s.Joystick.buttonResetIsPress);
    }
}
