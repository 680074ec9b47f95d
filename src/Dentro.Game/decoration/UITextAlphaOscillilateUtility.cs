using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>Pulses an interface text's (or, with <see cref="TargetImageInstead"/>, image's) alpha within <see cref="AlphaRange"/>.</summary>
public class UITextAlphaOscillilateUtility : Behaviour
{
    public Vector2 AlphaRange;

    /// <summary>Period in seconds.</summary>
    public float OscillatePeriod;

    public bool TargetImageInstead;

    private Text? _text;
    private Image? _image;

    protected override void Start()
    {
        _text = GetComponent<Text>();
        _image = GetComponent<Image>();
    }

    protected override void Update()
    {
        Graphic? target = TargetImageInstead ? _image : _text;
        if (target == null)
            return;
        target.Color = target.Color.WithAlpha(UtilityFunctions.BobWave(AlphaRange.x, AlphaRange.y, OscillatePeriod, 0f));
    }
}
