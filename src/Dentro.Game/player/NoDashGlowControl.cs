using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The glow that shows the blob cannot dash: shown or hidden, and moved to the blob's centre on every call. With an
/// oscillator on the same object the shown glow pulses within the oscillator's range; without one it shows at full
/// alpha.
/// </summary>
public class NoDashGlowControl : Behaviour
{
    private SpriteRenderer? _sprite;
    private SpriteColorOscillateUtility? _oscillate;
    private bool _isOn;

    public bool IsOn => _isOn;

    protected override void Start()
    {
        _sprite = GetComponent<SpriteRenderer>();
        _oscillate = GetComponent<SpriteColorOscillateUtility>();
        SetToTransparent();
    }

    /// <summary>Shows or hides the glow (a call matching the present state changes nothing there) and puts it on the blob's centre.</summary>
    public void Glow(bool turnOn)
    {
        if (turnOn && !_isOn)
        {
            if (_oscillate != null)
                _oscillate.InterpolateAlphaIn(false, 2f);
            else
                SetAlpha(1f);
            _isOn = true;
        }
        else if (!turnOn && _isOn)
        {
            if (_oscillate != null)
                _oscillate.InterpolateAlphaIn(true, 2f);
            else
                SetAlpha(0f);
            _isOn = false;
        }
        var player = CharacterBehaviour.Instance;
        if (player != null)
            Transform.Position = player.PlayerCenter;
    }

    /// <summary>Tints the glow, which is hidden again; whether it counts as on is left as it was.</summary>
    public void SetColor(Color col)
    {
        if (_sprite == null)
            _sprite = GetComponent<SpriteRenderer>();
        if (_sprite != null)
            _sprite.Color = col;
        _oscillate = GetComponent<SpriteColorOscillateUtility>();
        SetToTransparent();
    }

    private void SetToTransparent()
    {
        if (_oscillate != null)
            _oscillate.SetToTransparent();
        else
            SetAlpha(0f);
    }

    private void SetAlpha(float alpha)
    {
        if (_sprite == null)
            return;
        var c = _sprite.Color;
        _sprite.Color = new Color(c.r, c.g, c.b, alpha);
    }
}
