/*
 * Drives the windowed host through real SDL calls, a counted number of frames at a time, and
 * checks what reaches the game session and what the window reports back. Most tests go through
 * `OpenHome`, which creates a session, opens a host on it and begins the home scene; they then
 * push SDL events or resize, call `Run`, and read the world's input, time and screen settings. Two
 * tests use a real X server instead, to see the window as another client does. SDL's hints and
 * event queue belong to the process, so each test sets the drivers it needs before a window opens.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Dentro.Engine.Interface;
using Dentro.Game;
using Dentro.Window;

namespace Dentro.Tests.Window;

/// <summary>
/// `FramesDrawn` runs one behind the frames run after each scene switch, because the frame that
/// switches is not drawn. Expected counts below follow from that: 30 frames from the start give 29
/// pictures.
/// </summary>
public class WindowSmokeTests
{
    // The home scene in a window of that size on SDL's stand-in drivers, begun.
    private static (GameSession Session, WindowHost Host) OpenHome(int width, int height)
    {
        Assert.SkipUnless(Sdl.IsAvailable(), "libSDL2-2.0.so.0 is not installed here");
        // SDL picks its drivers when video and audio start, so both hints must be set before
        // `Open`.
        Sdl.SetHint("SDL_VIDEODRIVER", "dummy");
        Sdl.SetHint("SDL_AUDIODRIVER", "dummy");
        var options = new RunOptions { Scene = "StartGame", Width = width, Height = height };
        var session = GameSession.Create(options, logToConsole: false);
        var host = WindowHost.Open(session, options, out string? reason);
        // `Open` reports failure as a null host plus a reason, and the reason becomes the
        // assertion's message. `Begin` works the other way round: null means it succeeded.
        Assert.True(host is not null, reason);
        Assert.Null(session.Begin(options));
        return (session, host);
    }

    /// <summary>
    /// SDL fills a whole event union, 56 bytes on 64-bit platforms, whatever the event's type. A
    /// smaller managed struct would let SDL write past its end, and a changed layout would misread
    /// the fields.
    /// </summary>
    [Fact]
    public void EventLayoutMatchesSdl() => Assert.Equal(56, Marshal.SizeOf<Sdl.Event>());

    /// <summary>
    /// Events pushed before `Run` wait in SDL's queue and are taken up by the next frame, so a
    /// single frame is enough to see them in the world's input.
    /// </summary>
    [Fact]
    public void WindowHostDrawsFramesAndDeliversPushedInput()
    {
        var (session, host) = OpenHome(320, 180);
        // Locals are disposed in reverse order, so the host closes before the session it draws
        // from. The tests below keep the same order.
        using var ownSession = session;
        using var ownHost = host;

        var down = new Sdl.Event { Type = Sdl.EventMouseButtonDown, MouseButton = Sdl.ButtonLeft, MouseX = 40, MouseY = 30 };
        var key = new Sdl.Event { Type = Sdl.EventKeyDown, KeySym = ' ' };
        WindowHost.PushEvent(down);
        WindowHost.PushEvent(key);
        host.Run(maxFrames: 1);
        Assert.True(session.World.Input.PointerHeld);
        // SDL counts y down from the top and the game counts it up from the bottom: 180 - 30 =
        // 150.
        Assert.Equal(new Engine.Vector2(40, 150), session.World.Input.PointerPosition);
        Assert.True(session.World.Input.IsHeld(KeyCode.Space));

        host.Run(maxFrames: 119);
        // The first frame switched in the home scene, whose picture waits for its objects' start.
        Assert.Equal(119, host.FramesDrawn);
    }

    /// <summary>
    /// The pause is observed through `TimeScale`, which goes from 1 to 0 on the frame that takes
    /// the minimise event and back to 1 on the frame that takes the restore event.
    /// </summary>
    [Fact]
    public void MinimisingTheWindowHoldsTheGameStillUntilItIsShownAgain()
    {
        var (session, host) = OpenHome(320, 180);
        using var ownSession = session;
        using var ownHost = host;
        host.Run(maxFrames: 2);
        // The same time object is read throughout, so the later checks see the live value.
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

    /// <summary>
    /// Covers a start in which the session is built on a pool thread while SDL video starts on this
    /// one. SDL expects window and event work on the thread that started video, so the session has
    /// to come over to this thread, not the window to the other.
    /// </summary>
    [Fact]
    public void SessionMadeOnAnotherThreadWhileVideoStartsRunsTheWindowHere()
    {
        Assert.SkipUnless(Sdl.IsAvailable(), "libSDL2-2.0.so.0 is not installed here");
        Sdl.SetHint("SDL_VIDEODRIVER", "dummy");
        Sdl.SetHint("SDL_AUDIODRIVER", "dummy");
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A culture other than the invariant one, so that the check after the move can only
            // pass if the move itself set it.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            var options = new RunOptions { Scene = "StartGame", Width = 320, Height = 180 };
            var creating = Task.Run(() => GameSession.Create(options, logToConsole: false));
            WindowHost.StartVideo();
            // The window must be opened on the thread that waits here, as the program's main thread does.
#pragma warning disable xUnit1031
            using var session = creating.GetAwaiter().GetResult();
#pragma warning restore xUnit1031
            // Makes the session's world the current one on this thread and switches the thread to
            // the invariant culture. It comes before `Open` and `Begin`, which work with that
            // world here.
            session.MoveToThisThread();
            Assert.Same(session.World, Engine.Core.World.Current);
            Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);

            using var host = WindowHost.Open(session, options, out string? reason);
            Assert.True(host is not null, reason);
            Assert.Null(session.Begin(options));
            host.Run(maxFrames: 30);
            Assert.Equal(29, host.FramesDrawn);
        }
        finally
        {
            // The move changed this thread's culture, and the test runner may use the thread
            // again.
            CultureInfo.CurrentCulture = culture;
        }
    }

    // A switch is the frame's last step, so the switched-in scene's objects have not started when the frame ends: the
    // home's first picture showed world 1 as a locked tile and its fading parts at full strength.
    [Fact]
    public void A_scene_is_first_drawn_once_its_objects_have_started()
    {
        var (session, host) = OpenHome(320, 180);
        using var ownSession = session;
        using var ownHost = host;
        host.Run(maxFrames: 1);
        Assert.Equal(0, host.FramesDrawn);
        // The scene's objects already exist after the switching frame, but the tile still carries
        // the sprite it was loaded with; its start on the next frame changes "1-locked" to "1".
        var tile = session.World.FindAll<WorldItemUI>().Single(t => t.index == 0);
        Assert.Equal("1-locked", tile.iconWorld!.SpriteName);

        host.Run(maxFrames: 1);
        Assert.Equal(1, host.FramesDrawn);
        Assert.Equal("1", tile.iconWorld.SpriteName);
        host.Run(maxFrames: 2);
        Assert.Equal(3, host.FramesDrawn);
        // A later switch behaves like the first: the count stays at 3 on the frame that loads the
        // scene and reaches 4 on the next.
        session.World.Scenes.LoadScene("StartGame");
        host.Run(maxFrames: 1);
        Assert.Equal(3, host.FramesDrawn);
        host.Run(maxFrames: 1);
        Assert.Equal(4, host.FramesDrawn);
    }

    /// <summary>
    /// Host, renderer and input must agree on the picture's size, not the window's, or drawing and
    /// pointer positions would drift apart after a resize.
    /// </summary>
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
        // The upper bar is taken off first, 90 - 60 = 30 within the picture, and then y is
        // flipped: 360 - 30 = 330.
        Assert.Equal(new Engine.Vector2(40, 330), session.World.Input.PointerPosition);
        Assert.Equal(3, host.FramesDrawn);
    }

    /// <summary>
    /// The chooser and the window meet only in `ScreenSettings`: a choice is written there, and the
    /// host resizes the window on its next frame.
    /// </summary>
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
        // One step left of 1280 x 720 in the offered list is 960 x 540.
        chooser.SelectionLeft();
        host.Run(maxFrames: 1);
        Assert.Equal((960, 540), (host.Width, host.Height));

        // A border drag is the screen's size from then on.
        host.Resize(1600, 900);
        host.Run(maxFrames: 1);
        Assert.Equal(new Resolution(1600, 900), settings.CurrentResolution);
    }

    /// <summary>
    /// Starting the chooser must not count as making a choice. A size missing from the offered list
    /// is put first in `Resolutions`, so the chooser has an entry for the current size.
    /// </summary>
    [Fact]
    public void A_window_opened_at_a_size_not_on_offer_keeps_it_when_the_screen_chooser_starts()
    {
        var (session, host) = OpenHome(640, 360);
        using var ownSession = session;
        using var ownHost = host;
        var chooser = session.World.CreateObject("Screen Chooser").AddComponent<UI.LeftRightScroller>();
        chooser.Init();
        // Several frames are run so that a resize requested by the chooser's start would have
        // taken effect by the check.
        host.Run(maxFrames: 30);

        Assert.Equal((640, 360), (host.Width, host.Height));
        Assert.Equal(new Resolution(640, 360), session.World.ScreenSettings.CurrentResolution);
        Assert.Equal(new Resolution(640, 360), session.World.ScreenSettings.Resolutions[0]);
    }

    /// <summary>
    /// Three starts share one data folder: the first makes the choices, the second must pick them
    /// up, and the third gives `--size`, which must win over the stored size.
    /// </summary>
    [Fact]
    public void The_chosen_screen_size_and_quality_open_the_next_start_unless_a_size_is_given()
    {
        Assert.SkipUnless(Sdl.IsAvailable(), "libSDL2-2.0.so.0 is not installed here");
        Sdl.SetHint("SDL_VIDEODRIVER", "dummy");
        Sdl.SetHint("SDL_AUDIODRIVER", "dummy");
        string data = Path.Combine(Path.GetTempPath(), "dentro-screen-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Null(RunOptions.TryParse(["--data", data], out var first));
            first.Scene = "StartGame";
            // The host and session are both disposed at the end of this block, before the next
            // start reads the folder.
            using (var session = GameSession.Create(first, logToConsole: false))
            using (var host = WindowHost.Open(session, first, out string? reason))
            {
                Assert.True(host is not null, reason);
                Assert.Null(session.Begin(first));
                var chooser = session.World.CreateObject("Screen Chooser").AddComponent<UI.LeftRightScroller>();
                chooser.Init();
                chooser.SelectionLeft();
                session.World.ScreenSettings.QualityLevel = 0;
                host.Run(maxFrames: 2);
                Assert.Equal((960, 540), (host.Width, host.Height));
            }

            Assert.Null(RunOptions.TryParse(["--data", data], out var next));
            // The parsed options carry no size of their own here, so `Restore` fills in the stored
            // one. It must run before the session and window are created from them.
            ScreenChoices.Restore(next);
            Assert.Equal((960, 540), (next.Width, next.Height));
            next.Scene = "StartGame";
            using (var session = GameSession.Create(next, logToConsole: false))
            using (var host = WindowHost.Open(session, next, out string? reason))
            {
                Assert.True(host is not null, reason);
                // Checked without calling `Begin`, so the stored quality has to be in place once
                // the session and window exist.
                Assert.Equal(0, session.World.ScreenSettings.QualityLevel);
                Assert.Equal((960, 540), (host.Width, host.Height));
            }

            Assert.Null(RunOptions.TryParse(["--data", data, "--size", "1600x900"], out var given));
            ScreenChoices.Restore(given);
            Assert.Equal((1600, 900), (given.Width, given.Height));
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    // On an X display with no window manager a full-screen request grows no window: the window opened at 1280 x 720
    // while SDL drew for the display's size, and only the picture's corner showed.
    [Fact]
    public void A_full_screen_opens_at_the_display_size_with_the_picture_fitted_in_it()
    {
        Assert.SkipUnless(Sdl.IsAvailable() && VirtualDisplay.CanStart(), "SDL, Xvfb or libX11 is not installed here");
        try
        {
            // Declared first and so disposed last: the X server must outlive the window and
            // session that are its clients.
            using var display = VirtualDisplay.Start();
            Sdl.SetHint("SDL_VIDEODRIVER", "x11");
            Sdl.SetHint("SDL_AUDIODRIVER", "dummy");
            Assert.Null(RunOptions.TryParse(["--fullscreen"], out var options));
            options.Scene = "StartGame";
            WindowHost.FitFullScreen(options);
            // A 16:9 picture in the 800 x 600 display is 800 x 450, with bars of 75 above and
            // below.
            var fit = WindowHost.Fit(VirtualDisplay.Width, VirtualDisplay.Height, 1280, 720);
            Assert.Equal((fit.W, fit.H), (options.Width, options.Height));

            using var session = GameSession.Create(options, logToConsole: false);
            using var host = WindowHost.Open(session, options, out string? reason);
            Assert.True(host is not null, reason);
            Assert.Null(session.Begin(options));
            host.Run(maxFrames: 2);
            // The size is asked of the X server over another connection, since SDL's own idea of
            // it could differ from what is shown.
            Assert.Equal((VirtualDisplay.Width, VirtualDisplay.Height), display.WindowSize(host.X11Window));
            Assert.Equal((fit.W, fit.H), (host.Width, host.Height));
        }
        finally
        {
            // The hint outlives this test, and the display it pointed to has already been shut
            // down by the time this runs.
            Sdl.SetHint("SDL_VIDEODRIVER", "dummy");
        }
    }

    // `xdotool windowclose` destroys the window from another client; the next draw failed with an X error that
    // Xlib's own handler answered by ending the process before anything was saved.
    [Fact]
    public void A_window_destroyed_under_the_host_ends_the_run_and_the_session_still_saves()
    {
        Assert.SkipUnless(Sdl.IsAvailable() && VirtualDisplay.CanStart(), "SDL, Xvfb or libX11 is not installed here");
        string data = Path.Combine(Path.GetTempPath(), "dentro-lost-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var display = VirtualDisplay.Start())
            {
                Sdl.SetHint("SDL_VIDEODRIVER", "x11");
                Sdl.SetHint("SDL_AUDIODRIVER", "dummy");
                var options = new RunOptions { Scene = "StartGame", Width = 320, Height = 180, DataFolder = data };
                using var session = GameSession.Create(options, logToConsole: false);
                using (var host = WindowHost.Open(session, options, out string? reason))
                {
                    Assert.True(host is not null, reason);
                    Assert.Null(session.Begin(options));
                    host.Run(maxFrames: 3);
                    Assert.NotEqual(0UL, host.X11Window);
                    // Written before the window goes, so that the value can only be found later if
                    // the session still saves after the loss.
                    session.World.Preferences.SetInt(StringHelper.CrystalCoin, 247);

                    display.DestroyWindow(host.X11Window);
                    // Up to 60 frames are allowed, but the run should stop by itself. Two pictures
                    // were drawn in the first three frames; a third may be counted before the loss
                    // is noticed, hence the range of 2 to 3.
                    host.Run(maxFrames: 60);

                    Assert.True(host.WindowLost);
                    Assert.InRange(host.FramesDrawn, 2, 3);
                }
            }
            // Read by a fresh `Preferences` from the file, after the session is disposed, so the
            // value comes from disk and not from memory.
            Assert.Equal(247, new Engine.Storage.Preferences(Path.Combine(data, "preferences.json")).GetInt(StringHelper.CrystalCoin, 0));
        }
        finally
        {
            Sdl.SetHint("SDL_VIDEODRIVER", "dummy");
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The limiting side is filled and the other is centred. For 1000 x 300, the width is 300 * 16
    /// / 9 = 533 and the left bar (1000 - 533) / 2 = 233, both without their fraction. A 1 x 1
    /// window still gets a picture of one pixel, never a height of zero.
    /// </summary>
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
