using Dentro.Engine.Animation;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The home scene's screen changes: each hides the screen it leaves at once and shows the next one 0.3 s (the home
/// screen 0.6 s on the way back from a grid) later through delayed calls by name, which give clicks back. The logo
/// falls into place and then swings, and holds still while a grid or the skins are shown.
/// </summary>
public class HomeSmoothAnim : Behaviour
{
    /// <summary>The logo's animations: falling into place (played once), then swinging (looped).</summary>
    public const string LogoFall = "Roi xuong";
    public const string LogoSwing = "dung dua";

    /// <summary>Seconds between a screen leaving and the next one coming in.</summary>
    public const float Step = 0.3f;

    /// <summary>A tap counts on the tile this close (world x) to the carousel's centre.</summary>
    public const double TapDistance = 1.85 / 3;

    public List<UiTweener> homeTweens = [];
    public ParticleSystem? homeEffect;
    public List<UiTweener> skinTweens = [];
    public List<UiTweener> chooseLevelTweens = [];
    public List<WorldItemUI> worldItems = [];
    public RigAnimation? logoAnim;

    protected override void Initialize() => Time.TargetFrameRate = 60;

    protected override void Start() => PlayLogo();

    private void PlayLogo()
    {
        if (logoAnim == null)
            return;
        var fall = logoAnim.Tracks.Set(0, LogoFall, false);
        fall.TimeScale = 2f;
        logoAnim.Tracks.Add(0, LogoSwing, true, 0f);
    }

    /// <summary>A tap on the carousel goes to the first tile near its centre; none near, nothing happens.</summary>
    public void CheckAllWorld()
    {
        foreach (var tile in worldItems)
        {
            if (tile == null)
                continue;
            if (Math.Abs((double)tile.Transform.Position.x) < TapDistance)
            {
                tile.CheckButtonClick();
                return;
            }
        }
    }

    public void HomeToChoseLevel()
    {
        LeaveHome();
        CallLater(nameof(ShowLevel), Step);
    }

    public void HomeToSkin()
    {
        LeaveHome();
        CallLater(nameof(ShowSkin), Step);
    }

    public void ChooseLevelToHome()
    {
        if (homeEffect != null)
            homeEffect.Play();
        Play(chooseLevelTweens, false);
        CallLater(nameof(ShowWorld), Step);
        CallLater(nameof(ShowHome), 2f * Step);
    }

    public void SkinToHome()
    {
        if (homeEffect != null)
            homeEffect.Play();
        Play(skinTweens, false);
        CallLater(nameof(ShowWorld), Step);
        CallLater(nameof(ShowHome), Step);
    }

    private void LeaveHome()
    {
        if (homeEffect != null)
            homeEffect.Stop();
        if (logoAnim != null)
            logoAnim.Tracks.Set(0, LogoFall, false).TimeScale = 0f;
        Play(homeTweens, false);
        foreach (var tile in worldItems)
            if (tile != null)
                tile.TransitionHomeToLevel();
    }

    public void ShowLevel()
    {
        Play(chooseLevelTweens, true);
        Transition.canClickButton = true;
    }

    public void ShowSkin()
    {
        Play(skinTweens, true);
        Transition.canClickButton = true;
    }

    public void ShowHome()
    {
        Play(homeTweens, true);
        Transition.canClickButton = true;
    }

    public void ShowWorld()
    {
        if (logoAnim != null)
        {
            var fall = logoAnim.Tracks.Set(0, LogoFall, false);
            fall.TimeScale = 2f;
            logoAnim.Tracks.Add(0, LogoSwing, true, 0f).TimeScale = 1f;
        }
        foreach (var tile in worldItems)
            if (tile != null)
                tile.TransitionLevelToHome();
    }

    private static void Play(List<UiTweener> tweens, bool forward)
    {
        foreach (var t in tweens)
            if (t != null)
                t.Play(forward);
    }
}
