namespace Dentro.Engine.Loop;

/// <summary>
/// A world's clock. Frame time is scaled by <see cref="TimeScale"/>; inside a fixed-step callback (and the
/// trigger-contact pass that follows it) <see cref="DeltaTime"/> reads as the fixed step.
/// </summary>
public sealed class TimeInfo
{
    private float _timeScale = 1f;
    private float _frameDelta;

    internal TimeInfo(float fixedDeltaTime, int maxFixedStepsPerFrame)
    {
        FixedDeltaTime = fixedDeltaTime;
        MaxFixedStepsPerFrame = maxFixedStepsPerFrame;
    }

    /// <summary>Length of one fixed step in seconds, as the world was made with (<see cref="Core.WorldOptions.FixedStep"/>).</summary>
    public float FixedDeltaTime { get; }

    /// <summary>At most this many fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; }

    /// <summary>Scale of game time; 0 stops fixed steps, scaled waits, delayed calls and scaled tweens.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled frame time, or the fixed step while in a fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Real frame time, as the host measured it.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started (at the start of the current frame, or of the fixed step).</summary>
    public float Time => InFixedStep ? FixedTime : FrameTime;

    public float FrameTime => (float)FrameTimeExact;

    public float FixedTime => (float)FixedTimeExact;

    public float UnscaledTime => (float)UnscaledTimeExact;

    // Accumulated in double so that long runs keep exact-enough timers.
    internal double FrameTimeExact { get; private set; }

    internal double FixedTimeExact { get; private set; }

    internal double UnscaledTimeExact { get; private set; }

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>The frame rate the host aims for; live hosts cap it at 60.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal float FixedAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTimeExact += unscaledDelta;
        _frameDelta = unscaledDelta * _timeScale;
        FrameTimeExact += _frameDelta;
        FixedAccumulator += _frameDelta;
    }

    /// <summary>
    /// A scene came in at the end of this frame: the fixed-step time owed is only this frame's, as when the world's
    /// first frame brings in its first scene, so a scene's fixed steps fall on the same frames of its life whatever
    /// ran before it (recorded input replays the same physics however the scene was reached).
    /// </summary>
    internal void RestartFixedSteps() => FixedAccumulator = Math.Min(_frameDelta, FixedDeltaTime);

    internal void BeginFixedStep()
    {
        FixedStepCount++;
        FixedTimeExact += FixedDeltaTime;
        InFixedStep = true;
    }
}
