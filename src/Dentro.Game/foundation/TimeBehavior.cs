namespace Dentro.Game;

/// <summary>
/// Hit-stop: holds a time scale for a while of unscaled time, then eases it back toward 1 every frame at the
/// return speed (never, with the start speed 0). Does nothing while the game manager reports a pause.
/// </summary>
public sealed class TimeBehavior : Singleton<TimeBehavior>
{
    private float _pauseTime;
    private float _returnSpeed;
    private bool paused;
    private GameManager? _listenedTo;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm == null)
            return;
        gm.OnPause += OnPause;
        _listenedTo = gm;
    }

    protected override void OnDestroy()
    {
        if (_listenedTo != null && GameManager.Instance != null)
            _listenedTo.OnPause -= OnPause;
    }

    private void OnPause(bool isPaused) => paused = isPaused;

    /// <summary>Sets the time scale and holds it for pauseTime unscaled seconds.</summary>
    public void PauseGame(float pauseTime, float timeScale)
    {
        _pauseTime = pauseTime;
        Time.TimeScale = timeScale;
    }

    /// <summary>Sets the time scale, holds it for maintainTime unscaled seconds, then eases back at returnSpeed.</summary>
    public void AffectTime(float maintainTime, float returnSpeed, float newTimeScale)
    {
        _pauseTime = maintainTime;
        _returnSpeed = returnSpeed;
        Time.TimeScale = newTimeScale;
    }

    protected override void Update()
    {
        if (paused)
            return;
        float dt = Time.UnscaledDeltaTime;
        if (_pauseTime > 0f)
            _pauseTime -= dt;
        else
            Time.TimeScale = Scalar.Lerp(Time.TimeScale, 1f, _returnSpeed * dt);
    }
}
