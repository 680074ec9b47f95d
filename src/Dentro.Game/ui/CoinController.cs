using System.Globalization;
using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// The coin wallet: its total is the stored preference "CrystalCoin", shown on <see cref="crystalCoinText"/>. It also
/// holds the pause panel that the gameplay scene opens and closes through <see cref="ButtonPause"/>.
/// </summary>
public class CoinController : Behaviour
{
    private static readonly WorldInstance<CoinController> s_instance = new();

    /// <summary>The pause panel's show animation.</summary>
    public List<UiTweener> pauseTweens = [];

    public UiTweener? pauseTween;

    /// <summary>The pause panel's button back to the home scene.</summary>
    public SceneObject? buttonHome;

    public UiGrid? pauseGridButton;

    /// <summary>The displayed balance.</summary>
    public UiLabel? crystalCoinText;

    /// <summary>The refused-spend flash of the counter.</summary>
    public UiTweener? notEnoughtGoldEffect;

    /// <summary>The pause panel is open.</summary>
    public bool isPause;

    /// <summary>The registered wallet, else the first one in the loaded scenes; null when there is none.</summary>
    public static CoinController? Instance => s_instance.Find();

    public int Coin
    {
        get => World.Preferences.GetInt(StringHelper.CrystalCoin, 0);
        set => World.Preferences.SetInt(StringHelper.CrystalCoin, value);
    }

    protected override void Initialize() => s_instance.TryRegister(this);

    protected override void Start() => ShowBalance(Coin);

    /// <summary>Stores target as the wallet total at once and shows it.</summary>
    public void CountGoldOnChange(int current, int target, bool muteSound)
    {
        Coin = target;
        ShowBalance(target);
    }

    /// <summary>The refused-spend flash, from its beginning.</summary>
    public void NotEnoughtGold()
    {
        if (notEnoughtGoldEffect == null)
            return;
        notEnoughtGoldEffect.ResetToBeginning();
        notEnoughtGoldEffect.PlayForward();
    }

    /// <summary>
    /// Opens the pause panel, or closes it when it is open (time scale back to 1, control buttons on). Ignored while
    /// the curtain's click guard is down. Opening leaves the time scale as the caller set it.
    /// </summary>
    public void ButtonPause()
    {
        if (!Transition.canClickButton)
            return;
        // The flag flips first: the control panel keeps its buttons off while the pause is open.
        bool closing = isPause;
        isPause = !isPause;
        if (closing)
        {
            Time.TimeScale = 1f;
            PlayPause(false);
            var panel = PanelButton.Instance;
            if (panel != null)
                panel.ControllButton(true, -1);
        }
        else
        {
            CheckButtonHome();
            PlayPause(true);
        }
    }

    /// <summary>The home button shows everywhere but in the home scene itself.</summary>
    public void CheckButtonHome()
    {
        if (buttonHome != null)
            buttonHome.SetActive(World.Scenes.ActiveScene.Name != StringHelper.StartSceneName);
        if (pauseGridButton != null)
            pauseGridButton.Reposition();
    }

    /// <summary>Closes the pause panel and goes back to the home scene through the curtain.</summary>
    public void ButtonBackHome()
    {
        Time.TimeScale = 1f;
        ButtonPause();
        var curtain = Transition.Instance;
        if (curtain != null)
            curtain.FadeInOutLoadScene(StringHelper.StartSceneName, null);
        else
            World.Scenes.LoadScene(StringHelper.StartSceneName);
    }

    private void PlayPause(bool forward)
    {
        foreach (var t in pauseTweens)
            if (t != null)
                t.Play(forward);
        if (pauseTween != null)
            pauseTween.Play(forward);
    }

    private void ShowBalance(int value)
    {
        if (crystalCoinText != null)
            crystalCoinText.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
