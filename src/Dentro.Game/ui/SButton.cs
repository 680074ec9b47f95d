using Dentro.Engine.Interface;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// A button that shows it is selected: its text and image take <see cref="SelectedColor"/> and pop to 1.25 times
/// their size and back (0.35 s, elastic, in real time so it also plays while paused); deselected they take
/// <see cref="DeselectedColor"/>. The text and image are the first found on the object or below it.
/// </summary>
public class SButton : Behaviour, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    public const float PopScale = 1.25f;
    public const float PopTime = 0.35f;

    public Text? _buttonText;
    public Image? _buttonImage;
    public Dentro.Engine.Interface.Button? _button;
    public Color SelectedColor = Color.White;
    public Color DeselectedColor = Color.White;
    private Tween _curScaleTween;
    public Vector3 buttonScale = Vector3.One;
    public Vector3 textScale = Vector3.One;

    /// <summary>The last scale pop started.</summary>
    public Tween CurrentScaleTween => _curScaleTween;

    protected override void Initialize()
    {
        CacheComponents();
        if (_buttonImage != null)
            buttonScale = _buttonImage.Transform.LocalScale;
        if (_buttonText != null)
            textScale = _buttonText.Transform.LocalScale;
    }

    public void CacheComponents()
    {
        _buttonText = GetComponentInChildren<Text>();
        _buttonImage = GetComponentInChildren<Image>();
        _button = GetComponentInChildren<Dentro.Engine.Interface.Button>();
    }

    public void OnSelect(BaseEventData eventData)
    {
        if (_button == null || !_button.IsInteractable())
            return;
        if (_buttonText != null)
            Pop(_buttonText, textScale);
        if (_buttonImage != null)
            Pop(_buttonImage, buttonScale);
    }

    private void Pop(Graphic graphic, Vector3 rest)
    {
        graphic.Color = SelectedColor;
        var t = graphic.Transform;
        t.LocalScale = rest * PopScale;
        _curScaleTween = World.Tweens.Scale(t, rest, PopTime).SetEase(Ease.InOutElastic).SetUnscaled().SetTarget(t);
    }

    public void OnDeselect(BaseEventData eventData)
    {
        if (_buttonText != null)
            _buttonText.Color = DeselectedColor;
        if (_buttonImage != null)
            _buttonImage.Color = DeselectedColor;
    }

    public void OnSubmit(BaseEventData eventData)
    {
    }

    public void SetTextColors(Color select, Color deselect)
    {
        SelectedColor = select;
        DeselectedColor = deselect;
        if (_buttonText != null)
            _buttonText.Color = deselect;
        if (_buttonImage != null)
            _buttonImage.Color = deselect;
    }

    /// <summary>Shows <paramref name="s"/> in the current language's font and style when it has a font definition.</summary>
    public void SetText(string s)
    {
        if (_buttonText == null)
            return;
        _buttonText.Value = s;
        var manager = LocalisationManager.Find(World);
        if (manager is not null && manager.GetFont() is { } font)
        {
            _buttonText.FontName = font.font;
            _buttonText.Style = font.fontStyle;
        }
    }

    public void Show()
    {
        if (_button != null)
            _button.Interactable = true;
    }

    public void Hide()
    {
        _curScaleTween.Complete();
        if (_button != null)
            _button.Interactable = false;
    }
}
