using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Skia;

namespace Dentro.Window;

/// <summary>
/// The desktop window: SDL2 for the window, events and sound, the Skia renderer drawing into a streaming
/// texture. The mouse is one finger. Frames are paced to 60 per second with the performance counter and a
/// sleep (no busy-wait); the engine gets the real frame time, capped so a stall cannot run away.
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
    private readonly List<double> _workTimes = [];
    private readonly List<double> _updateTimes = [];
    private readonly List<double> _drawTimes = [];
    private IntPtr _window;
    private IntPtr _sdlRenderer;
    private IntPtr _texture;
    private uint _audio;
    private bool _pointerDown;
    private bool _quit;

    private WindowHost(GameSession session, int width, int height)
    {
        _session = session;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public long FramesDrawn { get; private set; }

    public IReadOnlyList<double> WorkTimesMs => _workTimes;

    public bool HasAudio => _audio != 0;

    public World World => _session.World;

    /// <summary>Opens the window; returns null with the reason when no window can be had here.</summary>
    public static WindowHost? Open(GameSession session, RunOptions options, out string? reason)
    {
        reason = null;
        if (!Sdl.IsAvailable())
        {
            reason = "libSDL2-2.0.so.0 is not installed";
            return null;
        }
        if (Sdl.Init(Sdl.InitVideo | Sdl.InitEvents) != 0)
        {
            reason = "SDL could not start its video: " + Sdl.GetError();
            return null;
        }
        var host = new WindowHost(session, options.Width, options.Height);
        uint flags = Sdl.WindowShown | Sdl.WindowResizable | (options.Fullscreen ? Sdl.WindowFullscreenDesktop : 0);
        host._window = Sdl.CreateWindow("Dentro", Sdl.WindowPosCentered, Sdl.WindowPosCentered, options.Width, options.Height, flags);
        if (host._window == IntPtr.Zero)
        {
            reason = "SDL could not open a window: " + Sdl.GetError();
            host.Dispose();
            return null;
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
        // The logical size keeps the game's aspect with bars, and maps mouse positions into game pixels.
        Sdl.RenderSetLogicalSize(host._sdlRenderer, host.Width, host.Height);
        host._texture = Sdl.CreateTexture(host._sdlRenderer, Sdl.PixelFormatArgb8888, Sdl.TextureAccessStreaming, host.Width, host.Height);
        if (host._texture == IntPtr.Zero)
        {
            reason = "SDL could not make a texture: " + Sdl.GetError();
            host.Dispose();
            return null;
        }
        host.OpenAudio();
        var world = session.World;
        world.Input.ScreenWidth = host.Width;
        world.Input.ScreenHeight = host.Height;
        world.Rendering.ScreenWidth = host.Width;
        world.Rendering.ScreenHeight = host.Height;
        world.Audio.DrivenByHost = host.HasAudio;
        return host;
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
        double frequency = Sdl.GetPerformanceFrequency();
        ulong frameTicks = (ulong)(frequency / 60.0);
        ulong last = Sdl.GetPerformanceCounter();
        for (long n = 0; n < maxFrames && !_quit && !World.QuitRequested; n++)
        {
            ulong start = Sdl.GetPerformanceCounter();
            float dt = Math.Min(MaxFrameTime, (float)((start - last) / frequency));
            if (n == 0)
                dt = 1f / 60f;
            last = start;

            PumpEvents();
            _session.Frame(dt);
            FeedAudio();
            ulong updated = Sdl.GetPerformanceCounter();
            Draw();

            ulong done = Sdl.GetPerformanceCounter();
            _updateTimes.Add((updated - start) * 1000.0 / frequency);
            _drawTimes.Add((done - updated) * 1000.0 / frequency);
            _workTimes.Add((done - start) * 1000.0 / frequency);
            ulong elapsed = done - start;
            if (elapsed < frameTicks)
            {
                uint ms = (uint)((frameTicks - elapsed) * 1000 / frequency);
                if (ms > 0)
                    Sdl.Delay(ms);
            }
        }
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
                case Sdl.EventMouseButtonDown when e.MouseButton == Sdl.ButtonLeft:
                    _pointerDown = true;
                    input.Enqueue(InputEvent.Down(e.MouseX, Height - e.MouseY));
                    break;
                case Sdl.EventMouseMotion when _pointerDown:
                    input.Enqueue(InputEvent.Move(e.MouseX, Height - e.MouseY));
                    break;
                case Sdl.EventMouseButtonUp when e.MouseButton == Sdl.ButtonLeft:
                    _pointerDown = false;
                    input.Enqueue(InputEvent.Up(e.MouseX, Height - e.MouseY));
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

    private Vector2 Finger(in Sdl.Event e) => new(e.FingerX * Width, (1f - e.FingerY) * Height);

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
        if (Sdl.LockTexture(_texture, IntPtr.Zero, out var pixels, out int pitch) == 0)
        {
            _renderer.Render(World, pixels, Width, Height, pitch);
            Sdl.UnlockTexture(_texture);
        }
        Sdl.SetRenderDrawColor(_sdlRenderer, 0, 0, 0, 255);
        Sdl.RenderClear(_sdlRenderer);
        Sdl.RenderCopy(_sdlRenderer, _texture, IntPtr.Zero, IntPtr.Zero);
        Sdl.RenderPresent(_sdlRenderer);
        FramesDrawn++;
    }

    /// <summary>Puts an event on SDL's own queue, as the system would (for the smoke test).</summary>
    public static void PushEvent(Sdl.Event e) => Sdl.PushEvent(ref e);

    /// <summary>Median and 99th percentile of the measured work per frame, in milliseconds (the first frames, which warm up, are left out).</summary>
    public (double Median, double P99, double Max) WorkStats() => Stats(_workTimes);

    /// <summary>Medians of the update (game frame and sound) and draw (render, copy, present) parts of a frame.</summary>
    public (double Update, double Draw) PartMedians() => (Stats(_updateTimes).Median, Stats(_drawTimes).Median);

    private static (double Median, double P99, double Max) Stats(List<double> times)
    {
        if (times.Count == 0)
            return (0, 0, 0);
        var sorted = times.Skip(Math.Min(30, times.Count / 2)).OrderBy(x => x).ToArray();
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)], sorted[^1]);
    }

    public void Dispose()
    {
        _renderer.Dispose();
        if (_audio != 0)
            Sdl.CloseAudioDevice(_audio);
        if (_texture != IntPtr.Zero)
            Sdl.DestroyTexture(_texture);
        if (_sdlRenderer != IntPtr.Zero)
            Sdl.DestroyRenderer(_sdlRenderer);
        if (_window != IntPtr.Zero)
            Sdl.DestroyWindow(_window);
        _audio = 0;
        _texture = _sdlRenderer = _window = IntPtr.Zero;
        Sdl.Quit();
    }
}
