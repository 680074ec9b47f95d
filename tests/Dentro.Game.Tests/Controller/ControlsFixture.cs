/*
 * Builds a headless world holding a joystick and, unless pads are declined, two swipe pads wired
 * to it, so that control tests can queue key events and step frames. The chosen level goes into
 * the preferences before any control exists. Key only queues an event, so a Step has to follow
 * before the world can act on it. Disposing the fixture disposes the world.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Controller;

/// <summary>A headless world with the touch controls: a joystick and the two swipe pads.</summary>
internal sealed class ControlsFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public ControlsFixture(int levelIndex = 5, bool withPads = true)
    {
        World = new EngineWorld(WorldOptions.ForTests());
        World.Preferences.SetInt(StringHelper.ChoosenLevelId, levelIndex);
        var controls = World.CreateObject("Controls");
        // Kept inactive while the pads are assigned, so the joystick's object becomes active only
        // once its references are set.
        controls.SetActive(false);
        Joystick = controls.AddComponent<Joystick>();
        if (withPads)
        {
            NewPad = World.CreateObject("NewPad").AddComponent<DashDirection>();
            NewPad.isNewButtonDash = true;
            OldPad = World.CreateObject("OldPad").AddComponent<DashDirection>();
            Joystick._dashDirection = NewPad;
            Joystick._dashDirectionOld = OldPad;
        }
        controls.SetActive(true);
    }

    public EngineWorld World { get; }

    public Joystick Joystick { get; }

    public DashDirection? NewPad { get; }

    public DashDirection? OldPad { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(Frame);
    }

    public void Key(KeyCode key, bool down) =>
        World.Input.Enqueue(down ? InputEvent.KeyPress(key) : InputEvent.KeyRelease(key));

    public void Dispose() => World.Dispose();
}
