/*
 * Checks the native window layer on SDL: the size of the event struct, then a session whose window
 * draws frames and hands queued mouse and key events to the world's input.
 */
using System.Runtime.InteropServices;
using Dentro.Engine.Interface;
using Dentro.Window;

namespace Dentro.Game.Tests.Host;

public class WindowSmokeTests
{
    [Fact]
    public void EventLayoutMatchesSdl() => Assert.Equal(56, Marshal.SizeOf<Sdl.Event>());

    [SkippableFact]
    public void WindowHostDrawsFramesAndDeliversPushedInput()
    {
        Skip.IfNot(Sdl.IsAvailable(), "libSDL2-2.0.so.0 is not installed here");
        // The dummy drivers need no display or sound device. SDL reads these hints when it starts
        // its subsystems, so they are set before the host opens.
        Sdl.SetHint("SDL_VIDEODRIVER", "dummy");
        Sdl.SetHint("SDL_AUDIODRIVER", "dummy");
        var options = new RunOptions { Scene = "StartGame", Width = 320, Height = 180 };
        using var session = GameSession.Create(options, logToConsole: false);
        using var host = WindowHost.Open(session, options, out string? reason);
        Assert.True(host is not null, reason);
        Assert.Null(session.Begin(options));

        var down = new Sdl.Event { Type = Sdl.EventMouseButtonDown, MouseButton = Sdl.ButtonLeft, MouseX = 40, MouseY = 30 };
        var key = new Sdl.Event { Type = Sdl.EventKeyDown, KeySym = ' ' };
        WindowHost.PushEvent(down);
        WindowHost.PushEvent(key);
        host.Run(maxFrames: 1);
        Assert.True(session.World.Input.PointerHeld);
        // The event counts y down from the top, the world up from the bottom: 180 - 30 = 150.
        Assert.Equal(new Engine.Vector2(40, 150), session.World.Input.PointerPosition);
        Assert.True(session.World.Input.IsHeld(KeyCode.Space));

        // FramesDrawn adds up across runs: 1 + 119 = 120.
        host.Run(maxFrames: 119);
        Assert.Equal(120, host.FramesDrawn);
    }
}
