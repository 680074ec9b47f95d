using System.Globalization;
using System.Runtime.InteropServices;
using Dentro.Engine.Interface;
using Dentro.Window;

namespace Dentro.Tests.Window;

public class WindowSmokeTests
{
    // The home scene in a window of that size on SDL's stand-in drivers, begun.
    private static (GameSession Session, WindowHost Host) OpenHome(int width, int height)
    {
        Assert.SkipUnless(Sdl.IsAvailable(), "libSDL2-2.0.so.0 is not installed here");
        Sdl.SetHint("SDL_VIDEODRIVER", "dummy");
        Sdl.SetHint("SDL_AUDIODRIVER", "dummy");
        var options = new RunOptions { Scene = "StartGame", Width = width, Height = height };
        var session = GameSession.Create(options, logToConsole: false);
        var host = WindowHost.Open(session, options, out string? reason);
        Assert.True(host is not null, reason);
        Assert.Null(session.Begin(options));
        return (session, host);
    }

    [Fact]
    public void EventLayoutMatchesSdl() => Assert.Equal(56, Marshal.SizeOf<Sdl.Event>());

    [Fact]
    public void WindowHostDrawsFramesAndDeliversPushedInput()
    {
        var (session, host) = OpenHome(320, 180);
        using var ownSession = session;
        using var ownHost = host;

        var down = new Sdl.Event { Type = Sdl.EventMouseButtonDown, MouseButton = Sdl.ButtonLeft, MouseX = 40, MouseY = 30 };
        var key = new Sdl.Event { Type = Sdl.EventKeyDown, KeySym = ' ' };
        WindowHost.PushEvent(down);
        WindowHost.PushEvent(key);
        host.Run(maxFrames: 1);
        Assert.True(session.World.Input.PointerHeld);
        Assert.Equal(new Engine.Vector2(40, 150), session.World.Input.PointerPosition);
        Assert.True(session.World.Input.IsHeld(KeyCode.Space));

        host.Run(maxFrames: 119);
        Assert.Equal(120, host.FramesDrawn);
    }

    [Fact]
    public void MinimisingTheWindowHoldsTheGameStillUntilItIsShownAgain()
    {
        var (session, host) = OpenHome(320, 180);
        using var ownSession = session;
        using var ownHost = host;
        host.Run(maxFrames: 2);
        var time = session.World.Time;
        Assert.Equal(1f, time.TimeScale);

        var minimised = new Sdl.Event { Type = Sdl.EventWindow, WindowEvent = Sdl.WindowEventMinimized };
        WindowHost.PushEvent(minimised);
        host.Run(maxFrames: 1);
        Assert.Equal(0f, time.TimeScale);

        var restored = new Sdl.Event { Type = Sdl.EventWindow, WindowEvent = Sdl.WindowEventRestored };
        WindowHost.PushEvent(restored);
        host.Run(maxFrames: 1);
        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void SessionMadeOnAnotherThreadWhileVideoStartsRunsTheWindowHere()
    {
        Assert.SkipUnless(Sdl.IsAvailable(), "libSDL2-2.0.so.0 is not installed here");
        Sdl.SetHint("SDL_VIDEODRIVER", "dummy");
        Sdl.SetHint("SDL_AUDIODRIVER", "dummy");
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            var options = new RunOptions { Scene = "StartGame", Width = 320, Height = 180 };
            var creating = Task.Run(() => GameSession.Create(options, logToConsole: false));
            WindowHost.StartVideo();
            // The window must be opened on the thread that waits here, as the program's main thread does.
#pragma warning disable xUnit1031
            using var session = creating.GetAwaiter().GetResult();
#pragma warning restore xUnit1031
            session.MoveToThisThread();
            Assert.Same(session.World, Engine.Core.World.Current);
            Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);

            using var host = WindowHost.Open(session, options, out string? reason);
            Assert.True(host is not null, reason);
            Assert.Null(session.Begin(options));
            host.Run(maxFrames: 30);
            Assert.Equal(30, host.FramesDrawn);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void ResizedWindowDrawsAtItsOwnPixelSizeBetweenBars()
    {
        var (session, host) = OpenHome(320, 180);
        using var ownSession = session;
        using var ownHost = host;
        host.Run(maxFrames: 2);

        // Taller than 16:9: the picture fills the width, 640 x 360, with bars of 60 above and below.
        host.Resize(640, 480);
        host.Run(maxFrames: 1);
        Assert.Equal((640, 360), (host.Width, host.Height));
        Assert.Equal((640, 360), (session.World.Rendering.ScreenWidth, session.World.Rendering.ScreenHeight));
        Assert.Equal((640, 360), (session.World.Input.ScreenWidth, session.World.Input.ScreenHeight));
        WindowHost.PushEvent(new Sdl.Event { Type = Sdl.EventMouseButtonDown, MouseButton = Sdl.ButtonLeft, MouseX = 40, MouseY = 90 });
        host.Run(maxFrames: 1);
        Assert.Equal(new Engine.Vector2(40, 330), session.World.Input.PointerPosition);
        Assert.Equal(4, host.FramesDrawn);
    }

    [Fact]
    public void The_screen_chooser_offers_the_window_sizes_and_a_choice_resizes_the_window()
    {
        var (session, host) = OpenHome(1280, 720);
        using var ownSession = session;
        using var ownHost = host;
        var settings = session.World.ScreenSettings;
        Assert.Equal(GameSession.OfferedSizes, settings.Resolutions);
        Assert.Equal(new Resolution(1280, 720), settings.CurrentResolution);

        var chooser = session.World.CreateObject("Screen Chooser").AddComponent<UI.LeftRightScroller>();
        chooser.Init();
        chooser.SelectionLeft();
        host.Run(maxFrames: 1);
        Assert.Equal((960, 540), (host.Width, host.Height));

        // A border drag is the screen's size from then on.
        host.Resize(1600, 900);
        host.Run(maxFrames: 1);
        Assert.Equal(new Resolution(1600, 900), settings.CurrentResolution);
    }

    [Fact]
    public void A_window_opened_at_a_size_not_on_offer_keeps_it_when_the_screen_chooser_starts()
    {
        var (session, host) = OpenHome(640, 360);
        using var ownSession = session;
        using var ownHost = host;
        var chooser = session.World.CreateObject("Screen Chooser").AddComponent<UI.LeftRightScroller>();
        chooser.Init();
        host.Run(maxFrames: 30);

        Assert.Equal((640, 360), (host.Width, host.Height));
        Assert.Equal(new Resolution(640, 360), session.World.ScreenSettings.CurrentResolution);
        Assert.Equal(new Resolution(640, 360), session.World.ScreenSettings.Resolutions[0]);
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1200, 0, 60, 1920, 1080)]
    [InlineData(1000, 300, 233, 0, 533, 300)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void PictureFitsTheWindowWithItsAspect(int w, int h, int x, int y, int fw, int fh)
    {
        var r = WindowHost.Fit(w, h, 16, 9);
        Assert.Equal((x, y, fw, fh), (r.X, r.Y, r.W, r.H));
    }
}
