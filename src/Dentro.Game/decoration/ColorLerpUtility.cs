using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Once started, moves a sprite's (or text mesh's) colour toward <see cref="EndColor"/> by a fixed fraction a frame.
/// A text mesh that has faded below alpha 0.05 removes its object; a sprite keeps converging for ever.
/// </summary>
public class ColorLerpUtility : Behaviour
{
    /// <summary>Fraction of the way per frame.</summary>
    public float LerpSpeed;

    public Color EndColor;

    /// <summary>Drive the object's text mesh instead of its sprite.</summary>
    public bool TargetTextMesh;

    private SpriteRenderer? _render;
    private TextMesh? _text;
    private bool _canLerp;

    public bool IsLerping => _canLerp;

    protected override void Initialize()
    {
        if (TargetTextMesh)
            _text = GetComponent<TextMesh>();
        else
            _render = GetComponent<SpriteRenderer>();
    }

    /// <summary>From the next frame on, the colour moves toward <see cref="EndColor"/>.</summary>
    public void StartLerp() => _canLerp = true;

    /// <summary>The sprite's colour becomes col at once.</summary>
    public void SetColor(Color col)
    {
        if (_render != null)
            _render.Color = col;
    }

    protected override void Update()
    {
        if (!_canLerp)
            return;
        if (TargetTextMesh)
        {
            if (_text == null)
                return;
            _text.Color = Color.Lerp(_text.Color, EndColor, LerpSpeed);
            if (_text.Color.a < 0.05f)
                Destroy(Owner);
        }
        else if (_render != null)
        {
            _render.Color = Color.Lerp(_render.Color, EndColor, LerpSpeed);
        }
    }
}
