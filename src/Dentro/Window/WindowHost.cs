using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Skia;

namespace Dentro.Window;

/// <summary>
/// The desktop window: SDL2 for the window, events and sound, the Skia renderer drawing straight into the window's
/// own 32-bit pixels where the video driver gives them (X11's shared-memory image, the dummy driver), else into a
/// streaming texture that SDL's renderer copies to the window. The picture keeps the aspect of the size asked for and is drawn at the window's own pixel size inside
/// its bars, so a bigger window gets a sharper picture, not a scaled-up one: the texture and the game's screen size
/// follow every resize. The mouse is one finger. Frames are paced to 60 per second with the performance counter and
/// a sleep (no busy-wait); the engine gets the real frame time, capped so a stall cannot run away. A frame drawn into
/// the window's own pixels is handed to the display on a thread of its own while this one sleeps until the next.
/// </summary>
internal sealed unsafe class WindowHost : IDisposable
{
    private const float MaxFrameTime = 0.1f;
    private const int AudioRate = 44100;
    private const int AudioChunkFrames = 512;

    // Keep under 100 ms of sound queued: about 2,048 frames is 46 ms.
    private const uint AudioQueueTarget = 2048 * 2 * sizeof(float);

    private readonly GameSession _session;
    private readonly SkiaRenderer _renderer = new();
    private readonly float[] _mixBuffer = new float[AudioChunkFrames * 2];
    private readonly FrameTimes _workTimes = new();
    private readonly FrameTimes _updateTimes = new();
    private readonly FrameTimes _drawTimes = new();
    private readonly FrameTimes _renderTimes = new();
    private readonly FrameTimes _presentTimes = new();
    private double _frequency = 1;
    private IntPtr _window;
    private IntPtr _sdlRenderer;
    private IntPtr _texture;
    private uint _audio;
    private bool _pointerDown;
    private bool _quit;
    private bool _screenChoices;

    // Drawing into the window's own pixels (no renderer, no texture), and the surface whose bars are already black.
    private bool _direct;
    private Sdl.Surface* _surface;
    private Sdl.Surface* _barsCleared;

    // Shows the window's pixels on a thread of its own while this one rests until the next frame.
    private Presenter? _presenter;

    // The picture's place in the renderer's output, in output pixels, and output pixels per window unit (over 1 on
    // screens that count window sizes in points).
    private Sdl.Rect _view;
    private float _pixelsX = 1f, _pixelsY = 1f;
    private readonly int _aspectWidth;
    private readonly int _aspectHeight;

    private WindowHost(GameSession session, int width, int height)
    {
        _session = session;
        _aspectWidth = width;
        _aspectHeight = height;
        Width = width;
        Height = height;
    }

    /// <summary>The picture's size in pixels (the game's screen size), which follows the window.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public long FramesDrawn { get; private set; }

    /// <summary>When the first frame was drawn and shown, in milliseconds after the process started.</summary>
    public double FirstFrameAfterStartMs { get; private set; }

    private static double SinceProcessStart()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }

    public bool HasAudio => _audio != 0;

    public World World => _session.World;

    // A window opened ahead of its session by StartVideo, for Open to take.
    private static IntPtr s_opened;

    /// <summary>
    /// Loads SDL and starts its video and sound where they are to be had, so that <see cref="Open"/> finds them
    /// started: a caller may do other work on another thread meanwhile. Given the run's options it also opens the
    /// window and shows it black, which takes SDL about as long again the first time. Failures are left for
    /// <see cref="Open"/> to report.
    /// </summary>
    public static void StartVideo(RunOptions? options = null)
    {
        if (!Sdl.IsAvailable())
            return;
        InstallX11Errors();
        if (Sdl.Init(Sdl.InitVideo | Sdl.InitEvents) != 0)
            return;
        Sdl.InitSubSystem(Sdl.InitAudio);
        if (options is null || s_opened != IntPtr.Zero)
            return;
        s_opened = CreateWindow(options);
        if (s_opened == IntPtr.Zero)
            return;
        var surface = Sdl.GetWindowSurface(s_opened);
        if (surface != null && surface->Pixels != IntPtr.Zero)
        {
            Sdl.FillRect(surface, null, 0);
            Sdl.UpdateWindowSurface(s_opened);
        }
    }

    private static IntPtr CreateWindow(RunOptions options)
    {
        uint flags = Sdl.WindowShown | Sdl.WindowResizable | (options.Fullscreen ? Sdl.WindowFullscreenDesktop : 0);
        int x = Sdl.WindowPosCentered, y = Sdl.WindowPosCentered, w = options.Width, h = options.Height;
        // A full screen is the display's size from the start: without a window manager to grow it, a window opened at
        // the asked size keeps that size while SDL reports the display's, and only the picture's corner showed.
        if (options.Fullscreen && Sdl.GetDesktopDisplayMode(0, out var desktop) == 0 && desktop.W > 0 && desktop.H > 0)
            (x, y, w, h) = (0, 0, desktop.W, desktop.H);
        var window = Sdl.CreateWindow("Dentro", x, y, w, h, flags);
        // The window's own pixels, not a surface SDL fakes through a GPU renderer: without a GPU (a virtual display)
        // that detour costs several milliseconds a frame, and with one a copy of the picture costs about one.
        Sdl.SetHint("SDL_FRAMEBUFFER_ACCELERATION", "0");
        return window;
    }

    /// <summary>
    /// For a full screen, opens the window ahead (see <see cref="StartVideo"/>) and makes the asked size the largest
    /// picture of its aspect on the display, so the session is made for the size it is shown at.
    /// </summary>
    public static void FitFullScreen(RunOptions options)
    {
        if (!options.Fullscreen)
            return;
        StartVideo(options);
        if (s_opened == IntPtr.Zero)
            return;
        Sdl.GetWindowSize(s_opened, out int w, out int h);
        if (w <= 0 || h <= 0)
            return;
        var fit = Fit(w, h, options.Width, options.Height);
        (options.Width, options.Height) = (fit.W, fit.H);
    }

    /// <summary>Opens the window; returns null with the reason when no window can be had here.</summary>
    public static WindowHost? Open(GameSession session, RunOptions options, out string? reason)
    {
        reason = null;
        if (!Sdl.IsAvailable())
        {
            reason = "libSDL2-2.0.so.0 is not installed";
            return null;
        }
        InstallX11Errors();
        if (Sdl.Init(Sdl.InitVideo | Sdl.InitEvents) != 0)
        {
            reason = "SDL could not start its video: " + Sdl.GetError();
            return null;
        }
        var host = new WindowHost(session, options.Width, options.Height);
        host._window = s_opened != IntPtr.Zero ? s_opened : CreateWindow(options);
        s_opened = IntPtr.Zero;
        if (host._window == IntPtr.Zero)
        {
            reason = "SDL could not open a window: " + Sdl.GetError();
            host.Dispose();
            return null;
        }
        host.WatchWindow();
        if (host.UseWindowPixels())
        {
            host.FitToWindow();
            host.OfferScreenChoices(options.Fullscreen);
            host.OpenAudio();
            session.World.Audio.DrivenByHost = host.HasAudio;
            return host;
        }
        host._sdlRenderer = Sdl.CreateRenderer(host._window, -1, Sdl.RendererAccelerated);
        if (host._sdlRenderer == IntPtr.Zero)
            host._sdlRenderer = Sdl.CreateRenderer(host._window, -1, Sdl.RendererSoftware);
        if (host._sdlRenderer == IntPtr.Zero)
        {
            reason = "SDL could not make a renderer: " + Sdl.GetError();
            host.Dispose();
            return null;
        }
        if (!host.FitToWindow())
        {
            reason = "SDL could not make a texture: " + Sdl.GetError();
            host.Dispose();
            return null;
        }
        host.OfferScreenChoices(options.Fullscreen);
        host.OpenAudio();
        session.World.Audio.DrivenByHost = host.HasAudio;
        return host;
    }

    /// <summary>The X window id of the window on SDL's X11 driver, 0 on other drivers.</summary>
    internal ulong X11Window { get; private set; }

    /// <summary>The window was destroyed from outside (not closed by a close request); the run ended at once.</summary>
    public bool WindowLost { get; private set; }

    private bool _watched;

    // On X11 a window destroyed by another client makes the next draw fail with an X error, which Xlib's own handler
    // answers by ending the process: the host watches its window instead and stops as it does on a close request.
    private void WatchWindow()
    {
        if (Sdl.GetCurrentVideoDriver() != "x11")
            return;
        X11Window = Sdl.X11WindowId(_window);
        _watched = X11Window != 0 && X11Errors.Watch(X11Window);
    }

    // Only where SDL may take the X11 driver: a display named, and no other driver asked for.
    private static void InstallX11Errors()
    {
        string? driver = Sdl.GetHint("SDL_VIDEODRIVER") ?? Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && (string.IsNullOrEmpty(driver) || driver == "x11"))
            X11Errors.Install();
    }

    private bool CheckWindowLost()
    {
        if (!_watched || WindowLost || !X11Errors.WindowLost)
            return WindowLost;
        WindowLost = true;
        Log.Warning("The window was destroyed from outside; the game saves and ends.");
        return true;
    }

    // The game's screen choices (the sizes the session offers) start at the window's own size; a size the game
    // chooses resizes the window (a full-screen window keeps the desktop's).
    private void OfferScreenChoices(bool fullScreen)
    {
        var settings = World.ScreenSettings;
        Sdl.GetWindowSize(_window, out int w, out int h);
        var size = new Resolution(Math.Max(1, w), Math.Max(1, h));
        GameSession.Offer(settings, size);
        settings.SetResolution(size.Width, size.Height, fullScreen);
        ScreenChoices.RestoreQuality(settings, World.Preferences);
        settings.Changed += ApplyScreenChoice;
        _screenChoices = true;
    }

    private void ApplyScreenChoice()
    {
        if (_window == IntPtr.Zero)
            return;
        ScreenChoices.Store(World.ScreenSettings, World.Preferences);
        if (World.ScreenSettings.FullScreen)
            return;
        var chosen = World.ScreenSettings.CurrentResolution;
        Sdl.GetWindowSize(_window, out int w, out int h);
        if (chosen.Width != w || chosen.Height != h)
            Sdl.SetWindowSize(_window, chosen.Width, chosen.Height);
    }

    /// <summary>
    /// Sizes the picture to the largest of the asked aspect that fits the renderer's output, centred between bars, and
    /// makes the texture and the game's screen that size when it changed. False when no texture could be made.
    /// </summary>
    private bool FitToWindow()
    {
        int outW, outH;
        if (_direct)
        {
            // A resize invalidates the window's surface; asking again gives the current one.
            _surface = Sdl.GetWindowSurface(_window);
            if (_surface == null)
                return false;
            (outW, outH) = (_surface->W, _surface->H);
        }
        else if (Sdl.GetRendererOutputSize(_sdlRenderer, out outW, out outH) != 0 || outW <= 0 || outH <= 0)
            (outW, outH) = (Width, Height);
        Sdl.GetWindowSize(_window, out int winW, out int winH);
        // A window resized by its border is the screen's size from then on.
        var settings = World.ScreenSettings;
        if (_screenChoices && winW > 0 && winH > 0 && settings.CurrentResolution != new Resolution(winW, winH))
            settings.SetResolution(winW, winH, settings.FullScreen);
        _pixelsX = winW > 0 ? (float)outW / winW : 1f;
        _pixelsY = winH > 0 ? (float)outH / winH : 1f;
        var fit = Fit(outW, outH, _aspectWidth, _aspectHeight);
        if (_direct)
        {
            if (_surface != _barsCleared || fit.X != _view.X || fit.Y != _view.Y || fit.W != Width || fit.H != Height)
            {
                // The bars are drawn once a surface: the picture never writes outside its own rectangle.
                Sdl.FillRect(_surface, null, 0);
                _barsCleared = _surface;
            }
            _view = fit;
            SetScreen(fit.W, fit.H);
            return true;
        }
        _view = fit;
        if (_texture != IntPtr.Zero && fit.W == Width && fit.H == Height)
            return true;
        var texture = Sdl.CreateTexture(_sdlRenderer, Sdl.PixelFormatArgb8888, Sdl.TextureAccessStreaming, fit.W, fit.H);
        if (texture == IntPtr.Zero)
            return _texture != IntPtr.Zero;
        // The picture is opaque: copied as it is, not blended over the bars' black pixel by pixel.
        Sdl.SetTextureBlendMode(texture, Sdl.BlendModeNone);
        if (_texture != IntPtr.Zero)
            Sdl.DestroyTexture(_texture);
        _texture = texture;
        SetScreen(fit.W, fit.H);
        return true;
    }

    private void SetScreen(int width, int height)
    {
        Width = width;
        Height = height;
        var world = World;
        world.Input.ScreenWidth = width;
        world.Input.ScreenHeight = height;
        world.Rendering.ScreenWidth = width;
        world.Rendering.ScreenHeight = height;
    }

    /// <summary>Whether the window's own pixels can be drawn into: a surface of 32 bits a pixel in the picture's byte order.</summary>
    private bool UseWindowPixels()
    {
        var surface = Sdl.GetWindowSurface(_window);
        if (surface == null || surface->Format == null || surface->Pixels == IntPtr.Zero || surface->Pitch % 4 != 0)
            return false;
        uint format = *surface->Format;
        _direct = format is Sdl.PixelFormatRgb888 or Sdl.PixelFormatArgb8888;
        return _direct;
    }

    /// <summary>The largest rectangle of aspect <paramref name="aspectW"/>:<paramref name="aspectH"/> in an area, centred (at least 1 × 1).</summary>
    internal static Sdl.Rect Fit(int areaW, int areaH, int aspectW, int aspectH)
    {
        long wide = (long)areaH * aspectW, tall = (long)areaW * aspectH;
        int w = wide <= tall ? (int)(wide / aspectH) : areaW;
        int h = wide <= tall ? areaH : (int)(tall / aspectW);
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        return new Sdl.Rect { X = (areaW - w) / 2, Y = (areaH - h) / 2, W = w, H = h };
    }

    private void OpenAudio()
    {
        if (Sdl.InitSubSystem(Sdl.InitAudio) != 0)
        {
            Log.Warning("No sound: SDL audio did not start (" + Sdl.GetError() + ").");
            return;
        }
        var want = new Sdl.AudioSpec { Freq = AudioRate, Format = Sdl.AudioF32, Channels = 2, Samples = AudioChunkFrames };
        _audio = Sdl.OpenAudioDevice(null, 0, ref want, out _, 0);
        if (_audio == 0)
        {
            Log.Warning("No sound: no audio device could be opened (" + Sdl.GetError() + ").");
            return;
        }
        Sdl.PauseAudioDevice(_audio, 0);
    }

    /// <summary>Runs until the window closes or the game quits, or for <paramref name="maxFrames"/> frames.</summary>
    public void Run(long maxFrames = long.MaxValue)
    {
        double frequency = _frequency = Sdl.GetPerformanceFrequency();
        ulong frameTicks = (ulong)(frequency / 60.0);
        ulong last = Sdl.GetPerformanceCounter();
        for (long n = 0; n < maxFrames && !_quit && !World.QuitRequested; n++)
        {
            ulong start = Sdl.GetPerformanceCounter();
            float dt = Math.Min(MaxFrameTime, (float)((start - last) / frequency));
            if (n == 0)
                dt = 1f / 60f;
            last = start;

            // The last frame is on the screen before SDL is called again or its pixels are drawn over; what is left
            // of its showing by now counts as this frame's drawing.
            double waited = WaitShown();
            PumpEvents();
            if (CheckWindowLost())
                break;
            FitToWindow();
            long switches = World.Scenes.SwitchCount;
            _session.Frame(dt);
            FeedAudio();
            ulong updated = Sdl.GetPerformanceCounter();
            // A frame that switched scenes ends before the new scene's objects start: the window keeps the picture
            // it shows for one frame more rather than show them in their editor look (a locked world tile, panels
            // not yet faded).
            if (World.Scenes.SwitchCount == switches)
                Draw();
            if (CheckWindowLost())
                break;

            ulong done = Sdl.GetPerformanceCounter();
            if (n == 0)
                FirstFrameAfterStartMs = SinceProcessStart();
            _updateTimes.Add((updated - start) * 1000.0 / frequency);
            _drawTimes.Add((done - updated) * 1000.0 / frequency + waited);
            _workTimes.Add((done - start) * 1000.0 / frequency);
            ulong elapsed = done - start;
            if (elapsed < frameTicks)
            {
                uint ms = (uint)((frameTicks - elapsed) * 1000 / frequency);
                if (ms > 0)
                    Sdl.Delay(ms);
            }
        }
        WaitShown();
    }

    /// <summary>Waits for the frame being shown, if any; returns the milliseconds waited.</summary>
    private double WaitShown()
    {
        if (_presenter is not { Busy: true } presenter)
            return 0;
        ulong from = Sdl.GetPerformanceCounter();
        _presentTimes.Add(presenter.Wait());
        return (Sdl.GetPerformanceCounter() - from) * 1000.0 / _frequency;
    }

    private void PumpEvents()
    {
        var input = World.Input;
        while (Sdl.PollEvent(out var e) != 0)
        {
            switch (e.Type)
            {
                case Sdl.EventQuit:
                    _quit = true;
                    break;
                case Sdl.EventWindow:
                    WindowShownOrHidden(e.WindowEvent);
                    break;
                case Sdl.EventMouseButtonDown when e.MouseButton == Sdl.ButtonLeft:
                    _pointerDown = true;
                    input.Enqueue(Pointer(InputEventKind.PointerDown, Mouse(e)));
                    break;
                case Sdl.EventMouseMotion when _pointerDown:
                    input.Enqueue(Pointer(InputEventKind.PointerMove, Mouse(e)));
                    break;
                case Sdl.EventMouseButtonUp when e.MouseButton == Sdl.ButtonLeft:
                    _pointerDown = false;
                    input.Enqueue(Pointer(InputEventKind.PointerUp, Mouse(e)));
                    break;
                case Sdl.EventFingerDown:
                    input.Enqueue(new InputEvent(InputEventKind.PointerDown, Finger(e), KeyCode.None, 1 + (int)(e.FingerId & 0xFFFF)));
                    break;
                case Sdl.EventFingerMotion:
                    input.Enqueue(new InputEvent(InputEventKind.PointerMove, Finger(e), KeyCode.None, 1 + (int)(e.FingerId & 0xFFFF)));
                    break;
                case Sdl.EventFingerUp:
                    input.Enqueue(new InputEvent(InputEventKind.PointerUp, Finger(e), KeyCode.None, 1 + (int)(e.FingerId & 0xFFFF)));
                    break;
                case Sdl.EventKeyDown when e.KeyRepeat == 0:
                    if (SdlKeys.ToKeyCode(e.KeySym) is var down and not KeyCode.None)
                        input.Enqueue(InputEvent.KeyPress(down));
                    break;
                case Sdl.EventKeyUp:
                    if (SdlKeys.ToKeyCode(e.KeySym) is var up and not KeyCode.None)
                        input.Enqueue(InputEvent.KeyRelease(up));
                    break;
            }
        }
    }

    // A minimised window is the desktop's app in the background: the game hears it as a phone's would.
    private void WindowShownOrHidden(byte windowEvent)
    {
        switch (windowEvent)
        {
            case Sdl.WindowEventMinimized or Sdl.WindowEventHidden:
                Dentro.Game.GameServices.Of(World).WindowShown(false);
                break;
            case Sdl.WindowEventRestored or Sdl.WindowEventMaximized or Sdl.WindowEventShown:
                Dentro.Game.GameServices.Of(World).WindowShown(true);
                break;
        }
    }

    /// <summary>A window position (in window units) as game pixels, y up from the bottom of the picture.</summary>
    private Vector2 ToGame(float windowX, float windowY) =>
        new(windowX * _pixelsX - _view.X, Height - (windowY * _pixelsY - _view.Y));

    private Vector2 Mouse(in Sdl.Event e) => ToGame(e.MouseX, e.MouseY);

    private static InputEvent Pointer(InputEventKind kind, Vector2 at) => new(kind, at, KeyCode.None, 0);

    private Vector2 Finger(in Sdl.Event e)
    {
        // Touch positions are fractions of the whole window.
        Sdl.GetWindowSize(_window, out int w, out int h);
        return ToGame(e.FingerX * w, e.FingerY * h);
    }

    private void FeedAudio()
    {
        if (_audio == 0)
            return;
        var mixer = World.Audio;
        while (Sdl.GetQueuedAudioSize(_audio) < AudioQueueTarget)
        {
            mixer.Mix(_mixBuffer, AudioRate);
            fixed (float* p = _mixBuffer)
                Sdl.QueueAudio(_audio, p, (uint)(_mixBuffer.Length * sizeof(float)));
        }
    }

    /// <summary>Sound queued but not yet played, in milliseconds.</summary>
    public double AudioLatencyMs => _audio == 0 ? 0 : Sdl.GetQueuedAudioSize(_audio) / (2.0 * sizeof(float)) * 1000.0 / AudioRate;

    private void Draw()
    {
        if (_direct)
        {
            if (_surface != null)
            {
                ulong start = Sdl.GetPerformanceCounter();
                var target = _surface->Pixels + _view.Y * _surface->Pitch + _view.X * 4;
                _renderer.Render(World, target, Width, Height, _surface->Pitch);
                _renderTimes.Add((Sdl.GetPerformanceCounter() - start) * 1000.0 / _frequency);
                // The first frame is shown here, so that the moment it reached the screen is known; later ones go
                // to the display on a thread of their own while this one waits for the next frame's time.
                if (FramesDrawn == 0)
                    Sdl.UpdateWindowSurface(_window);
                else
                    (_presenter ??= new Presenter(_window)).Show();
            }
            FramesDrawn++;
            return;
        }
        if (Sdl.LockTexture(_texture, IntPtr.Zero, out var pixels, out int pitch) == 0)
        {
            ulong start = Sdl.GetPerformanceCounter();
            _renderer.Render(World, pixels, Width, Height, pitch);
            _renderTimes.Add((Sdl.GetPerformanceCounter() - start) * 1000.0 / _frequency);
            Sdl.UnlockTexture(_texture);
        }
        Sdl.SetRenderDrawColor(_sdlRenderer, 0, 0, 0, 255);
        Sdl.RenderClear(_sdlRenderer);
        Sdl.RenderCopy(_sdlRenderer, _texture, IntPtr.Zero, in _view);
        Sdl.RenderPresent(_sdlRenderer);
        FramesDrawn++;
    }

    /// <summary>Sets the window's size, as a user dragging its border would (for the smoke test).</summary>
    public void Resize(int width, int height) => Sdl.SetWindowSize(_window, width, height);

    /// <summary>Puts an event on SDL's own queue, as the system would (for the smoke test).</summary>
    public static void PushEvent(Sdl.Event e) => Sdl.PushEvent(ref e);

    /// <summary>Median and 99th percentile of the measured work per frame, in milliseconds (the first frames, which warm up, are left out).</summary>
    public (double Median, double P99, double Max) WorkStats() => _workTimes.Stats();

    /// <summary>A frame's share of a second at 60 frames a second, in milliseconds.</summary>
    public const double FrameBudgetMs = 1000.0 / 60.0;

    /// <summary>How many frames' work (of how many measured) overran <see cref="FrameBudgetMs"/>: each one shown late.</summary>
    public (int Over, int Of) LateFrames() => _workTimes.CountOver(FrameBudgetMs);

    /// <summary>
    /// Medians of the update (game frame and sound) and draw (render, copy, present) parts of a frame, and of the
    /// render alone (the game's picture drawn into the texture).
    /// </summary>
    public (double Update, double Draw, double Render) PartMedians() =>
        (_updateTimes.Stats().Median, _drawTimes.Stats().Median, _renderTimes.Stats().Median);

    /// <summary>
    /// Median time the display took to show a frame drawn into the window's own pixels, on the thread that shows them
    /// (0 where frames are shown through a texture): it overlaps the wait for the next frame.
    /// </summary>
    public double PresentMedian => _presentTimes.Stats().Median;

    /// <summary>Threads the picture is drawn on now (of <see cref="SkiaRenderer.Threads"/> allowed).</summary>
    public int RenderThreads => _renderer.ThreadsInUse;

    public void Dispose()
    {
        if (_screenChoices)
            World.ScreenSettings.Changed -= ApplyScreenChoice;
        _screenChoices = false;
        _presenter?.Dispose();
        _presenter = null;
        _renderer.Dispose();
        if (_audio != 0)
            Sdl.CloseAudioDevice(_audio);
        if (_texture != IntPtr.Zero)
            Sdl.DestroyTexture(_texture);
        if (_sdlRenderer != IntPtr.Zero)
            Sdl.DestroyRenderer(_sdlRenderer);
        // A window destroyed under the host is still freed on SDL's side; the errors that its teardown gives are caught.
        if (_window != IntPtr.Zero)
            Sdl.DestroyWindow(_window);
        _audio = 0;
        _texture = _sdlRenderer = _window = IntPtr.Zero;
        Sdl.Quit();
        if (_watched)
            X11Errors.Forget();
        _watched = false;
    }

    /// <summary>
    /// The thread that hands the window's pixels to the display (SDL's window surface update: on X11 a shared-memory
    /// image copy and a round trip to the server). Only one frame is shown at a time, and the host touches neither SDL
    /// nor the pixels until it is done (<see cref="Wait"/>). Showing a frame allocates nothing.
    /// </summary>
    private sealed class Presenter : IDisposable
    {
        private readonly IntPtr _window;
        private readonly SemaphoreSlim _go = new(0);
        private readonly SemaphoreSlim _done = new(0);
        private readonly Thread _thread;
        private volatile bool _stop;
        private double _took;

        public Presenter(IntPtr window)
        {
            _window = window;
            _thread = new Thread(Loop) { IsBackground = true, Name = "Dentro present" };
            _thread.Start();
        }

        /// <summary>A frame has been handed over and not yet waited for.</summary>
        public bool Busy { get; private set; }

        public void Show()
        {
            Busy = true;
            _go.Release();
        }

        /// <summary>Returns once the frame handed over is shown, with the milliseconds its showing took.</summary>
        public double Wait()
        {
            if (!Busy)
                return 0;
            _done.Wait();
            Busy = false;
            return _took;
        }

        private void Loop()
        {
            double frequency = Sdl.GetPerformanceFrequency();
            while (true)
            {
                _go.Wait();
                if (_stop)
                    return;
                ulong start = Sdl.GetPerformanceCounter();
                Sdl.UpdateWindowSurface(_window);
                _took = (Sdl.GetPerformanceCounter() - start) * 1000.0 / frequency;
                _done.Release();
            }
        }

        public void Dispose()
        {
            Wait();
            _stop = true;
            _go.Release();
            _thread.Join();
        }
    }
}
