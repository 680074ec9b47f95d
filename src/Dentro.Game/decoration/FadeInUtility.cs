using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Fades a sprite's colour from <see cref="StartColor"/> to <see cref="EndColor"/> by a fixed fraction a frame, once
/// started by a call, by itself, or by its key, which also hides the in-level HUD.
/// </summary>
public class FadeInUtility : Behaviour
{
    /// <summary>Fraction of the way per frame.</summary>
    public float Speed;

    public Color StartColor;
    public Color EndColor;
    public bool SelfStarting;

    /// <summary>The key that starts the fade and hides the HUD.</summary>
    public KeyCode PressToFade;

    private SpriteRenderer? _render;
    private bool _isDone;
    private bool _canFade;
    private bool _warnedNoHud;

    public bool IsDone => _isDone;

    public bool CanFade => _canFade;

    /// <summary>True when the sprite's alpha is exactly 0.</summary>
    public bool IsFaded
    {
        get
        {
            _render = GetComponent<SpriteRenderer>();
            return _render != null && _render.Color.a == 0f;
        }
    }

    protected override void Start()
    {
        _render = GetComponent<SpriteRenderer>();
        if (SelfStarting)
        {
            if (_render != null)
                _render.Color = StartColor;
            _canFade = true;
        }
    }

    protected override void Update()
    {
        if (PressToFade != KeyCode.None && World.Input.WentDown(PressToFade))
        {
            _canFade = true;
            HideHud();
        }
        if (_isDone || !_canFade || _render == null)
            return;
        _render.Color = Color.Lerp(_render.Color, EndColor, Speed);
        if (_render.Color == EndColor)
            _isDone = true;
    }

    // Outside a level there is no HUD: the fade still runs, and that is said once.
    private void HideHud()
    {
        var hud = UIManager.Instance;
        var canvas = hud != null ? hud.GetComponent<Canvas>() : null;
        if (canvas != null)
        {
            canvas.Enabled = false;
        }
        else if (!_warnedNoHud)
        {
            _warnedNoHud = true;
            Log.Warning($"{Owner.Name}: no in-level HUD to hide");
        }
    }

    /// <summary>Starts fading at once, or after 2.25 s with delay.</summary>
    public void StartFade(bool delay)
    {
        _render = GetComponent<SpriteRenderer>();
        if (delay)
            StartRoutine(DelayStart());
        else
            _canFade = true;
    }

    /// <summary>Starts fading at speedChange a frame (−1 keeps the speed).</summary>
    public void StartFade(float speedChange)
    {
        if (speedChange != -1f)
            Speed = speedChange;
        _canFade = true;
    }

    private IEnumerator<Wait> DelayStart()
    {
        yield return Wait.ForSeconds(2.25f);
        _canFade = true;
    }

    public void Setup(float speed, Color startColor, Color endColor)
    {
        _render = GetComponent<SpriteRenderer>();
        Speed = speed;
        StartColor = startColor;
        EndColor = endColor;
    }

    /// <summary>With true the start and end colours swap.</summary>
    public void Setup(bool swapStartEndColors)
    {
        _render = GetComponent<SpriteRenderer>();
        if (swapStartEndColors)
            (StartColor, EndColor) = (EndColor, StartColor);
    }

    /// <summary>Idle again at the start colour.</summary>
    public void ResetFade()
    {
        _render = GetComponent<SpriteRenderer>();
        _isDone = false;
        _canFade = false;
        if (_render != null)
            _render.Color = StartColor;
    }

    /// <summary>Stops a pending delayed start (every routine of this component) and the fade.</summary>
    public void StopRoutine()
    {
        StopAllRoutines();
        _canFade = false;
    }

    /// <summary>The sprite's alpha := limit (colour kept).</summary>
    public void AlphaToLimit(float limit)
    {
        if (_render != null)
            _render.Color = _render.Color.WithAlpha(limit);
    }
}
