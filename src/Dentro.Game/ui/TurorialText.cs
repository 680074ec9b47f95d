using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// A text hint: the player's first touch of its trigger freezes the game and plays the panel in; its close button
/// lets the game run again and plays the panel out, which goes 0.5 s later.
/// </summary>
public class TurorialText : Behaviour
{
    public const float CloseDelay = 0.5f;

    public List<UiTweener> tweens = [];
    public UiTweener? _rotation;
    public UiTweener? _tweenLetters;
    public SceneObject? panel;
    public SceneObject? info;
    public UiButton? buttonClose;
    public bool firstTime = true;

    // Made with the hint: the close button and the closing sequence are handed the same delegates at every opening,
    // and the first opening in play makes none.
    private Action? _hide;
    private Action? _disableTutorial;

    protected override void Initialize()
    {
        _hide = Hide;
        _disableTutorial = DisableTutorial;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!firstTime || !other.Owner.CompareTag(GameTags.Player))
            return;
        firstTime = false;
        Show();
    }

    public void Show()
    {
        Time.TimeScale = 0f;
        if (panel != null)
            panel.SetActive(true);
        if (info != null)
            info.SetActive(true);
        foreach (var t in tweens)
            if (t != null)
                t.PlayForward();
        if (_rotation != null)
            _rotation.PlayForward();
        Restart(_tweenLetters);
        if (info != null)
            Restart(info.GetComponent<UiTweenLetterReveal>());
        if (buttonClose != null)
            buttonClose.OnClick.SetFirst(_hide ??= Hide);
    }

    private static void Restart(UiTweener? tween)
    {
        if (tween == null)
            return;
        tween.Play(true);
        tween.ResetToBeginning();
    }

    public void Hide()
    {
        Time.TimeScale = 1f;
        foreach (var t in tweens)
            if (t != null)
                t.PlayReverse();
        if (_rotation != null)
            _rotation.PlayReverse();
        World.Tweens.Sequence().AppendInterval(CloseDelay).AppendCallback(_disableTutorial ??= DisableTutorial).SetTarget(this);
    }

    public void DisableTutorial()
    {
        if (info != null)
            info.SetActive(false);
        if (panel != null)
            panel.SetActive(false);
    }
}
