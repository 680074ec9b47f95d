using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Pulses a sprite's (or, with <see cref="OscillateTextMesh"/>, a text mesh's) alpha within <see cref="AlphaRange"/>,
/// or its brightness within <see cref="ValueRange"/>, with period <see cref="Duration"/> and a random phase per
/// object; and offers the hide, lerp-in and flash operations the no-dash glow and the shape-reset field use.
/// </summary>
public class SpriteColorOscillateUtility : Behaviour
{
    public Vector2 ValueRange;
    public float Duration = 1f;

    /// <summary>Pulse the alpha; when false the value (hue and saturation kept, alpha 1).</summary>
    public bool OscilliateAlpha = true;

    public Vector2 AlphaRange;
    public bool OscillateTextMesh;

    private SpriteRenderer? _render;
    private TextMesh? _text;
    private bool _canOscillate = true;
    private bool _lerpingIn;
    private float _offset;
    private float _goalAlpha;

    /// <summary>True while the pulse runs (false while hidden or flashing).</summary>
    public bool IsOscillating => _canOscillate;

    /// <summary>The phase drawn by the last set-up, in periods.</summary>
    public float Offset => _offset;

    protected override void Start()
    {
        SetUp();
        // The count-downs of a flash and of one flash during it are made with the level.
        while (_countDowns.Count < KeptCountDowns)
            _countDowns.Add(new WaitThen(EndFlash));
    }

    private void SetUp()
    {
        if (OscillateTextMesh)
            _text = GetComponent<TextMesh>();
        else
            _render = GetComponent<SpriteRenderer>();
        _offset = World.Random.Range(0f, 1f);
    }

    protected override void Update()
    {
        if (_canOscillate)
        {
            if (!TryGetColor(out var c))
                return;
            if (OscilliateAlpha)
            {
                c.a = UtilityFunctions.BobWave(AlphaRange.x, AlphaRange.y, Duration, _offset);
            }
            else
            {
                Color.RGBToHSV(c, out float h, out float s, out _);
                c = Color.HSVToRGB(h, s, UtilityFunctions.BobWave(ValueRange.x, ValueRange.y, Duration, _offset));
            }
            SetColor(c);
        }
        else if (_lerpingIn && _render != null && MathF.Abs(_render.Color.a) > 0.99f * _goalAlpha)
        {
            _canOscillate = true;
            _lerpingIn = false;
        }
    }

    /// <summary>Runs the set-up step (a new phase), hides the sprite (colour kept) and stops the oscillation.</summary>
    public void SetToTransparent()
    {
        SetUp();
        SetSpriteAlpha(0f);
        _canOscillate = false;
    }

    /// <summary>
    /// Stops the oscillation and eases toward a goal at a speed of 0: with lerpUp the sprite is hidden and stays
    /// so; without, it shows at the top of the range and pulses again from the next frame. speed is not used.
    /// </summary>
    public void InterpolateAlphaIn(bool lerpUp, float speed)
    {
        _canOscillate = false;
        _lerpingIn = true;
        if (lerpUp)
        {
            SetSpriteAlpha(0f);
            _goalAlpha = AlphaRange.y;
        }
        else
        {
            SetSpriteAlpha(AlphaRange.y);
            _goalAlpha = 0f;
        }
    }

    /// <summary>Full alpha at once and no pulse for 2 s; the first child's oscillator flashes too, and so on down.</summary>
    public void FlashAlpha()
    {
        _canOscillate = false;
        StartRoutine(IdleCountDown().Again(FlashSeconds));
        if (TryGetColor(out var c))
            SetColor(c.WithAlpha(1f));
        if (Transform.ChildCount > 0 && Transform.GetChild(0).Owner.GetComponent<SpriteColorOscillateUtility>() is { } child)
            child.FlashAlpha();
    }

    private const float FlashSeconds = 2f;

    private const int KeptCountDowns = 2;

    // The count-downs made so far: a flash while one still runs starts another, as each flash waits its own
    // period; an idle one is started again, so repeated flashes in play make nothing once the few are made.
    private readonly List<WaitThen> _countDowns = new(2);

    private WaitThen IdleCountDown()
    {
        var countDowns = _countDowns;
        for (int i = 0; i < countDowns.Count; i++)
            if (!countDowns[i].Busy)
                return countDowns[i];
        var made = new WaitThen(EndFlash);
        countDowns.Add(made);
        return made;
    }

    // Lets the oscillation run again at a count-down's end.
    private void EndFlash() => _canOscillate = true;

    private bool TryGetColor(out Color color)
    {
        if (OscillateTextMesh ? _text != null : _render != null)
        {
            color = OscillateTextMesh ? _text!.Color : _render!.Color;
            return true;
        }
        color = default;
        return false;
    }

    private void SetColor(Color color)
    {
        if (OscillateTextMesh)
        {
            if (_text != null)
                _text.Color = color;
        }
        else if (_render != null)
        {
            _render.Color = color;
        }
    }

    private void SetSpriteAlpha(float alpha)
    {
        if (_render != null)
            _render.Color = _render.Color.WithAlpha(alpha);
    }
}
