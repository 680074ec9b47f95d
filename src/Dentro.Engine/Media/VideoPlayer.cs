using System.Runtime.InteropServices;
using Dentro.Engine.Audio;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Media;

/// <summary>
/// Plays a local video file into a texture at the video's own frame rate, with its sound through an
/// <see cref="AudioSource"/> when one is given, decoding through Debian's ffmpeg programs.
/// <para>
/// Contract: <see cref="Play"/> prepares the file (probe, decoder start, sound track) in the background and starts
/// showing frames from the first <see cref="Update"/> after it is ready. Playback runs on real (unscaled) time, so a
/// video plays while the game stands still. <see cref="Texture"/> is made when the size is known and rewritten in
/// place for each frame (bottom row first), so a playing video allocates nothing per frame. <see cref="Stop"/> ends
/// the decoder process and rewinds; <see cref="ReleaseClip"/> also drops what was prepared (the probe and the
/// sound), keeping <see cref="Url"/>. A file that cannot play, or a missing decoder, raises
/// <see cref="ErrorReceived"/> once on the main thread and stops; nothing throws out of the player.
/// </para>
/// <para>
/// When <see cref="WaitForDecoder"/> is set (the default in worlds made with
/// <see cref="WorldOptions.WaitForBackgroundWork"/>) every frame waits for the picture due, so a run repeats frame for
/// frame; otherwise a slow decoder holds the last picture and catches up.
/// </para>
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Sound of videos is decoded at this rate for the mixer.</summary>
    public const int AudioRate = AudioClip.DefaultFrequency;

    /// <summary>
    /// Longest sound decoded (two minutes, 42 MB of samples); hint-length videos are far shorter, and a video's sound
    /// is never decoded past the video's own length. An hour of silence under a short video made a 201 MB clip.
    /// </summary>
    public const double MaxAudioSeconds = 120;

    private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(15);

    /// <summary>The local file to play; null plays nothing.</summary>
    public string? Url;

    /// <summary>Start again from the first frame after the last one.</summary>
    public bool IsLooping;

    /// <summary>Where the video's sound plays; null keeps it silent.</summary>
    public AudioSource? AudioOutput;

    /// <summary>Largest picture made; bigger videos are scaled down to fit, keeping their shape.</summary>
    [ValueRange(2, 4096)]
    public int MaxWidth = 1280;

    [ValueRange(2, 4096)]
    public int MaxHeight = 720;

    /// <summary>Folder holding ffmpeg and ffprobe; null looks on PATH.</summary>
    public string? ToolFolder;

    private bool? _waitForDecoder;
    private Task<Prepared>? _preparing;
    private Prepared? _prepared;
    private VideoDecoder? _decoder;
    private Task<float[]>? _audioDecode;
    private CancellationTokenSource? _audioCancel;
    private AudioClip? _audioClip;
    private bool _audioStarted;
    private bool _playing;
    private bool _clockRunning;
    private double _clock;
    private int _frame = -1;

    /// <summary>Every frame waits for its picture (repeatable runs); defaults to the world's <see cref="WorldOptions.WaitForBackgroundWork"/>.</summary>
    public bool WaitForDecoder
    {
        get => _waitForDecoder ?? World.Options.WaitForBackgroundWork;
        set => _waitForDecoder = value;
    }

    /// <summary>The picture, made when the first play is prepared; null before.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The whole texture as a sprite, for interface images; null before the texture exists.</summary>
    public Sprite? Sprite { get; private set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, an error, or the end of a video that does not loop.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True once the file was probed and its decoder runs.</summary>
    public bool IsPrepared => _prepared is not null;

    /// <summary>What the probe found; default before the first play is prepared.</summary>
    public VideoInfo Info => _prepared?.Info ?? default;

    /// <summary>Index of the frame in the texture now, or -1 before the first one.</summary>
    public int Frame => _frame;

    /// <summary>Frames written into the texture since the last play started.</summary>
    public int FramesShown { get; private set; }

    /// <summary>Seconds of the playing video.</summary>
    public double PlaybackTime => _clock;

    /// <summary>True while a decoder process of this player runs.</summary>
    public bool DecoderRunning => _decoder is not null && _decoder.ProcessRunning;

    /// <summary>The running decoder process's id, or 0.</summary>
    internal int DecoderProcessId => _decoder is null ? 0 : _decoder.ProcessId;

    /// <summary>Raised on the main thread when the file cannot play or the decoder is missing; the player has stopped.</summary>
    public event Action<VideoPlayer, VideoError>? ErrorReceived;

    /// <summary>Raised when the last frame was shown (before a loop starts again).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Starts (or goes on) playing <see cref="Url"/>; nothing happens without one.</summary>
    public void Play()
    {
        if (_playing || string.IsNullOrEmpty(Url))
            return;
        _playing = true;
        _clock = 0;
        _clockRunning = false;
        _frame = -1;
        FramesShown = 0;
        _audioStarted = false;
        if (_prepared is not null && _prepared.Path == Url)
        {
            if (!StartDecoder(_prepared))
                return;
        }
        else
        {
            DropPrepared();
            string path = Url!;
            string? folder = ToolFolder;
            int maxW = MaxWidth, maxH = MaxHeight;
            _preparing = Task.Run(() => PrepareFile(path, folder, maxW, maxH));
        }
    }

    /// <summary>Ends the decoder and rewinds; the texture keeps its last picture.</summary>
    public void Stop()
    {
        _playing = false;
        _clockRunning = false;
        _clock = 0;
        EndDecoder();
        if (AudioOutput != null && _audioStarted)
            AudioOutput.Stop();
        _audioStarted = false;
    }

    /// <summary>Stops and drops what was prepared (probe, sound); <see cref="Url"/> stays, so the next play prepares it again.</summary>
    public void ReleaseClip()
    {
        Stop();
        DropPrepared();
    }

    protected internal override void Update() => Advance(World.Time.UnscaledDeltaTime);

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => ReleaseClip();

    private void Advance(double dt)
    {
        if (!_playing)
            return;
        if (_prepared is null && !FinishPreparing())
            return;
        if (_decoder is null)
            return;
        if (!StartAudioWhenReady())
            return;
        if (_clockRunning)
            _clock += dt;
        else
            _clockRunning = true;
        var info = _prepared!.Info;
        int due = (int)Math.Floor(_clock * info.FrameRate + 1e-6);
        bool wait = WaitForDecoder;
        while (_frame < due)
        {
            var pixels = _decoder.Next(wait, out bool ended);
            if (ended)
            {
                ReachEnd();
                return;
            }
            if (pixels.IsEmpty)
            {
                if (wait)
                    Fail(VideoErrorKind.BadFile, "the decoder stalled");
                return;
            }
            Texture!.SetPixels(MemoryMarshal.Cast<byte, Color32>(pixels));
            _decoder.Release();
            _frame++;
            FramesShown++;
        }
    }

    private bool FinishPreparing()
    {
        var task = _preparing;
        if (task is null)
            return false;
        if (!task.IsCompleted)
        {
            if (!WaitForDecoder)
                return false;
            if (!task.Wait(StallLimit))
            {
                Fail(VideoErrorKind.BadFile, "the probe did not finish");
                return false;
            }
        }
        _preparing = null;
        if (task.Exception?.InnerException is VideoException ve)
        {
            Fail(ve.Kind, ve.Message);
            return false;
        }
        if (task.Exception is { } other)
        {
            Fail(VideoErrorKind.BadFile, other.InnerException?.Message ?? other.Message);
            return false;
        }
        var prepared = task.Result;
        if (prepared.Path != Url)
        {
            // The source changed while it was being probed: start over with the new one.
            _playing = false;
            Play();
            return false;
        }
        _prepared = prepared;
        if (Texture == null || Texture.Width != prepared.OutWidth || Texture.Height != prepared.OutHeight)
        {
            Texture = new Texture2D(prepared.OutWidth, prepared.OutHeight) { Name = System.IO.Path.GetFileNameWithoutExtension(prepared.Path) };
            Sprite = Sprite.FromTexture(Texture);
        }
        if (prepared.Info.HasAudio && AudioOutput != null)
        {
            _audioCancel = new CancellationTokenSource();
            var token = _audioCancel.Token;
            string ffmpeg = prepared.Ffmpeg, path = prepared.Path;
            double seconds = AudioSeconds(prepared.Info);
            _audioDecode = Task.Run(() => VideoDecoder.DecodeAudio(ffmpeg, path, AudioRate, seconds, token), token);
        }
        return StartDecoder(prepared);
    }

    private bool StartDecoder(Prepared prepared)
    {
        EndDecoder();
        try
        {
            _decoder = new VideoDecoder(prepared.Ffmpeg, prepared.Path, prepared.OutWidth, prepared.OutHeight);
            World.GetSystem<LiveDecoders>().Add(_decoder);
            return true;
        }
        catch (VideoException e)
        {
            Fail(e.Kind, e.Message);
            return false;
        }
    }

    /// <summary>Starts the sound once it is decoded; false while a waiting player still waits for it.</summary>
    private bool StartAudioWhenReady()
    {
        if (_audioStarted || AudioOutput == null)
            return true;
        if (_audioClip is null && _audioDecode is { } task)
        {
            if (!task.IsCompleted)
            {
                if (!WaitForDecoder)
                    return true;
                task.Wait(StallLimit);
                if (!task.IsCompleted)
                    return true;
            }
            _audioDecode = null;
            if (task.IsCompletedSuccessfully && task.Result.Length > 0)
                _audioClip = AudioClip.Create(System.IO.Path.GetFileNameWithoutExtension(_prepared!.Path), task.Result, 2, AudioRate);
        }
        if (_audioClip is null)
            return true;
        AudioOutput.Clip = _audioClip;
        AudioOutput.Loop = false;
        AudioOutput.Play();
        if (_clock > 0)
            AudioOutput.Time = (float)_clock;
        _audioStarted = true;
        return true;
    }

    private void ReachEnd()
    {
        var decoder = _decoder!;
        if (_frame < 0)
        {
            int code = decoder.WaitExit(TimeSpan.FromSeconds(5));
            string reason = decoder.ErrorText ?? (code == 0 ? "the file holds no pictures" : "the decoder failed");
            Fail(VideoErrorKind.BadFile, reason);
            return;
        }
        LoopPointReached?.Invoke(this);
        if (!_playing)
            return;
        if (!IsLooping)
        {
            _playing = false;
            _clockRunning = false;
            EndDecoder();
            return;
        }
        _clock = 0;
        _clockRunning = false;
        _frame = -1;
        if (AudioOutput != null && _audioStarted)
        {
            AudioOutput.Stop();
            _audioStarted = false;
        }
        StartDecoder(_prepared!);
    }

    private void Fail(VideoErrorKind kind, string message)
    {
        Stop();
        DropPrepared();
        ErrorReceived?.Invoke(this, new VideoError(kind, message));
    }

    private void EndDecoder()
    {
        if (_decoder is null)
            return;
        World.GetSystem<LiveDecoders>().Remove(_decoder);
        _decoder.Dispose();
        _decoder = null;
    }

    private void DropPrepared()
    {
        _prepared = null;
        _preparing = null;
        _audioCancel?.Cancel();
        _audioCancel?.Dispose();
        _audioCancel = null;
        _audioDecode = null;
        if (_audioClip is not null && AudioOutput != null && ReferenceEquals(AudioOutput.Clip, _audioClip))
            AudioOutput.Clip = null;
        _audioClip = null;
    }

    private static Prepared PrepareFile(string path, string? folder, int maxWidth, int maxHeight)
    {
        var ffmpeg = MediaTools.Find(MediaTools.DecoderProgram, folder)
            ?? throw new VideoException(VideoErrorKind.DecoderMissing, "ffmpeg is not installed");
        var info = MediaTools.Probe(path, folder);
        var (w, h) = FitSize(info.Width, info.Height, maxWidth, maxHeight);
        return new Prepared(path, ffmpeg, info, w, h);
    }

    /// <summary>The picture size made for a video: its own, or scaled down to fit, in even numbers of pixels (at least 2).</summary>
    /// <summary>How much of a video's sound is decoded: its picture's length and a little more, at most <see cref="MaxAudioSeconds"/>.</summary>
    internal static double AudioSeconds(VideoInfo info) =>
        info.Duration > 0 ? Math.Min(MaxAudioSeconds, info.Duration + 0.5) : MaxAudioSeconds;

    public static (int Width, int Height) FitSize(int width, int height, int maxWidth, int maxHeight)
    {
        double k = Math.Min(1.0, Math.Min(Math.Max(2, maxWidth) / (double)width, Math.Max(2, maxHeight) / (double)height));
        int w = Math.Max(2, (int)Math.Round(width * k / 2) * 2);
        int h = Math.Max(2, (int)Math.Round(height * k / 2) * 2);
        return (w, h);
    }

    private sealed record Prepared(string Path, string Ffmpeg, VideoInfo Info, int OutWidth, int OutHeight);
}
