using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Pulses a sprite's "_TintColor" (its own material copy) and the sprite colour's alpha within
/// <see cref="AlphaRange"/>, optionally the brightness too; a flash lights the tint fully and then eases it back
/// before the pulse resumes on a whole period.
/// </summary>
public class RendererAlphaOscilliateUtility : Behaviour
{
    public const string TintProperty = "_TintColor";

    public Vector2 AlphaRange;
    public float OscilliateDuration = 1f;
    public bool CanOscillate;

    /// <summary>The value follows the pulse too.</summary>
    public bool OscillateValue;

    /// <summary>Phase in periods.</summary>
    public float _offset;

    public bool RandomiseOffset = true;

    private SpriteRenderer? _render;
    private bool _lerpDown;

    /// <summary>True while the tint eases back after a flash.</summary>
    public bool IsEasingBack => _lerpDown;

    protected override void Start()
    {
        _render = GetComponent<SpriteRenderer>();
        if (_render != null && _render.Material.TryGetColor(TintProperty, out var tint))
            _render.Material.SetColor(TintProperty, tint.WithAlpha(AlphaRange.x));
        if (RandomiseOffset)
            _offset = World.Random.Range(0f, 1f);
    }

    protected override void Update()
    {
        if (!CanOscillate || _render == null)
            return;
        if (_lerpDown)
            EaseBack();
        else
            AlphaOscilliate();
    }

    /// <summary>One step of the pulse: the tint and the sprite colour take the pulse's alpha (and value with <see cref="OscillateValue"/>).</summary>
    public void AlphaOscilliate()
    {
        if (_render == null)
            return;
        float w = UtilityFunctions.BobWave(AlphaRange.x, AlphaRange.y, OscilliateDuration, _offset);
        var c = _render.Color;
        if (OscillateValue)
        {
            Color.RGBToHSV(c, out float h, out float s, out _);
            c = Color.HSVToRGB(h, s, w);
        }
        c.a = w;
        _render.Material.SetColor(TintProperty, c);
        _render.Color = c;
    }

    private void EaseBack()
    {
        var material = _render!.Material;
        Color.RGBToHSV(material.GetColor(TintProperty), out float h, out float s, out float v);
        float value = Scalar.Lerp(v, AlphaRange.y, 0.075f);
        float alpha = Scalar.Lerp(value, AlphaRange.y, 0.05f);
        material.SetColor(TintProperty, Color.HSVToRGB(h, s, value).WithAlpha(alpha));
        if (alpha <= 1.05f * AlphaRange.y)
        {
            _offset = 1f;
            _lerpDown = false;
        }
    }

    /// <summary>The tint at full alpha (full value with <see cref="OscillateValue"/>), then an ease back; the sprite colour is left.</summary>
    public void FlashAlpha()
    {
        if (_render == null)
            return;
        var material = _render.Material;
        Color.RGBToHSV(material.GetColor(TintProperty), out float h, out float s, out float v);
        material.SetColor(TintProperty, Color.HSVToRGB(h, s, OscillateValue ? 1f : v).WithAlpha(1f));
        _lerpDown = true;
    }
}
