/*
 * Start records the resting position and scale, and each Update writes that rest value plus the
 * current bob, so offsets do not build up from frame to frame.
 */
using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>Bobs an interface element's anchored position, and optionally its scale, about where it started.</summary>
public class BobRectTransform : Behaviour
{
    public BobProps XBobProps;
    public BobProps YBobProps;
    /// <summary>
    /// Read every frame; switching it off during play leaves the scale at its last bobbed value.
    /// </summary>
    public bool BobScale;
    public BobProps XScaleBobProps;
    public BobProps YScaleBobProps;

    private RectTransform? _rectTransform;
    private Vector2 _startPos;
    private Vector2 _startScale;

    protected override void Start()
    {
        _rectTransform = GetComponent<RectTransform>();
        if (_rectTransform != null)
            _startPos = _rectTransform.AnchoredPosition;
        var s = Transform.LocalScale;
        _startScale = new Vector2(s.x, s.y);
    }

    protected override void Update()
    {
        // Without a RectTransform only the position bob is skipped; the scale bob still runs.
        if (_rectTransform != null)
            _rectTransform.AnchoredPosition = _startPos + new Vector2(XBobProps.Value, YBobProps.Value);
        // The bob is added to the starting scale, not multiplied: a start of 2 and a value of 0.1
        // give 2.1.
        if (BobScale)
            Transform.LocalScale = new Vector3(_startScale.x + XScaleBobProps.Value, _startScale.y + YScaleBobProps.Value, 0f);
    }
}
