using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Pulses a sprite's alpha within <see cref="AlphaRange"/> (period <see cref="Duration"/>, a random phase per
/// object), and offers the hide, lerp-in and flash operations the glows and fields use.
/// </summary>
public class SpriteColorOscillateUtility : Behaviour
{
    public Vector2 ValueRange;
    public float Duration = 1f;
    public bool OscilliateAlpha = true;
    public Vector2 AlphaRange;
    public bool OscillateTextMesh;

    private SpriteRenderer? _render;
    private bool _canOscillate = true;
    private bool _lerpingIn;
    private float _offset;
    private float _goalAlpha;

    protected override void Start() => SetUp();

    private void SetUp()
    {
        if (!OscillateTextMesh)
            _render = GetComponent<SpriteRenderer>();
        _offset = World.Random.Range(0f, 1f);
    }

    protected override void Update()
    {
        if (_render == null)
            return;
        if (_canOscillate)
        {
            if (OscilliateAlpha)
                SetAlpha(UtilityFunctions.BobWave(AlphaRange.x, AlphaRange.y, Duration, _offset));
        }
        else if (_lerpingIn && MathF.Abs(_render.Color.a) > 0.99f * _goalAlpha)
        {
            _canOscillate = true;
            _lerpingIn = false;
        }
    }

    /// <summary>Runs the set-up step, hides the sprite (colour kept) and stops the oscillation.</summary>
    public void SetToTransparent()
    {
        SetUp();
        SetAlpha(0f);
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
            SetAlpha(0f);
            _goalAlpha = AlphaRange.y;
        }
        else
        {
            SetAlpha(AlphaRange.y);
            _goalAlpha = 0f;
        }
    }

    /// <summary>Full alpha at once and no pulse for 2 s; the first child's oscillator flashes too, and so on down.</summary>
    public void FlashAlpha()
    {
        _canOscillate = false;
        StartRoutine(CountDown(2f));
        SetAlpha(1f);
        if (Transform.ChildCount > 0 && Transform.GetChild(0).Owner.GetComponent<SpriteColorOscillateUtility>() is { } child)
            child.FlashAlpha();
    }

    /// <summary>Waits period seconds, then lets the oscillation run again.</summary>
    public IEnumerator<Wait> CountDown(float period)
    {
        yield return Wait.ForSeconds(period);
        _canOscillate = true;
    }

    private void SetAlpha(float alpha)
    {
        if (_render == null)
            return;
        var c = _render.Color;
        _render.Color = new Color(c.r, c.g, c.b, alpha);
    }
}
