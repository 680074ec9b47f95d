using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// The older world chooser: a scrolling page of five worlds and one page per world. Page changes happen behind the
/// curtain, one at a time; the tip button takes the palette of the world shown, and the tip panel holds clicks
/// while it is open.
/// </summary>
public class ChossenWorld : Behaviour
{
    /// <summary>The reference width the chooser page is laid out for.</summary>
    public const float LayoutWidth = 1920f;

    public bool canClickButton = true;
    public UiPanel? _panel;
    public SceneObject? chooseWave;
    public SceneObject? wave1;
    public SceneObject? wave2;
    public SceneObject? wave3;
    public SceneObject? wave4;
    public SceneObject? wave5;
    public SceneObject? currentActiveWave;
    public UiTweener? _tweenAlphaTip;
    public UiTweener? _tweenRotationTip;
    public UiTweener? _tweenScaleTip;
    public SceneObject? tipButton;
    public SceneObject? bgPanelTip;
    public List<ButtonLevel> waveColor = [];
    public List<UiSprite> tipButtons = [];
    public List<Color> tipsButtonColor = [];

    protected override void Start() => CallLater(nameof(ResetScrollView), 0.5f);

    /// <summary>A panel wider than the layout shows its content from the content's left edge.</summary>
    public void ResetScrollView()
    {
        if (_panel == null)
            return;
        float o = (_panel.Width - LayoutWidth) * 0.5f;
        _panel.ClipOffset = new Vector2(o, 0f);
        var p = _panel.Transform.LocalPosition;
        _panel.Transform.LocalPosition = new Vector3(-o, 0f, p.z);
    }

    public void ShowWave1() => ShowWave(1, wave1);

    public void ShowWave2() => ShowWave(2, wave2);

    public void ShowWave3() => ShowWave(3, wave3);

    public void ShowWave4() => ShowWave(4, wave4);

    public void ShowWave5() => ShowWave(5, wave5);

    private void ShowWave(int number, SceneObject? page)
    {
        if (!canClickButton)
            return;
        canClickButton = false;
        Covered(() =>
        {
            ShowButtonTip(true, number - 1);
            canClickButton = true;
            if (chooseWave != null)
                chooseWave.SetActive(false);
            currentActiveWave = page;
            if (page != null)
                page.SetActive(true);
        });
    }

    public void ShowChooseWave()
    {
        if (!canClickButton)
            return;
        canClickButton = false;
        Covered(() =>
        {
            ShowButtonTip(false, 0);
            canClickButton = true;
            if (currentActiveWave != null)
                currentActiveWave.SetActive(false);
            if (chooseWave != null)
                chooseWave.SetActive(true);
            ResetScrollView();
        });
    }

    /// <summary>Covers the screen and loads the home scene straight away while it is covered.</summary>
    public void BackToStartGame() => Covered(() => World.Scenes.LoadScene(StringHelper.StartSceneName));

    // Behind the curtain when there is one; a chooser started on its own changes at once.
    private void Covered(Action whileCovered)
    {
        var curtain = Transition.Instance;
        if (curtain != null)
            curtain.FadeInOut(whileCovered);
        else
            whileCovered();
    }

    public void ShowTipPanel()
    {
        Transition.canClickButton = false;
        if (bgPanelTip != null)
            bgPanelTip.SetActive(true);
        PlayTip(true);
    }

    public void HideTipPanel()
    {
        PlayTip(false);
        Transition.canClickButton = true;
        CallLater(nameof(HideBdPanelTip), 0.5f);
    }

    public void HideBdPanelTip()
    {
        if (bgPanelTip != null)
            bgPanelTip.SetActive(false);
    }

    private void PlayTip(bool forward)
    {
        foreach (var t in (ReadOnlySpan<UiTweener?>)[_tweenAlphaTip, _tweenRotationTip, _tweenScaleTip])
            if (t != null)
                t.Play(forward);
    }

    /// <summary>Tints the tip panel's parts and the tip button with the world's palette and shows it, or hides it.</summary>
    public void ShowButtonTip(bool active, int wave)
    {
        if (active && wave >= 0 && wave < waveColor.Count && waveColor[wave] is { } palette && palette.color.Count >= 3)
        {
            Tint(0, palette.color[1]);
            Tint(1, palette.color[0]);
            Tint(2, palette.color[0]);
            Tint(3, palette.color[2]);
            if (tipButton != null && wave < tipsButtonColor.Count && tipButton.GetComponent<UiSprite>() is { } sprite)
                sprite.Color = tipsButtonColor[wave];
        }
        if (tipButton != null)
            tipButton.SetActive(active);
    }

    private void Tint(int part, Color c)
    {
        if (part < tipButtons.Count && tipButtons[part] != null)
            tipButtons[part].Color = c;
    }
}
