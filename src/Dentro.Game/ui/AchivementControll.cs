using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>The older achievements screen: its list starts at the top whenever it opens; the way in and back go behind the curtain.</summary>
public class AchivementControll : Behaviour
{
    public SceneObject? mainScreen;
    public SceneObject? game;
    public SceneObject? achivement;
    public UiScrollView? _scrollView;

    protected override void OnEnable()
    {
        if (_scrollView != null)
            _scrollView.ResetPosition();
    }

    public void BackToMainScreen() => Covered(() => Show(false));

    /// <summary>The way in, as the scene's achievements button: the main and game screens give way to the list.</summary>
    public void ShowAchievements() => Covered(() => Show(true));

    private void Show(bool achievements)
    {
        if (mainScreen != null)
            mainScreen.SetActive(!achievements);
        if (game != null)
            game.SetActive(!achievements);
        if (achivement != null)
            achivement.SetActive(achievements);
    }

    private static void Covered(Action whileCovered)
    {
        var curtain = Transition.Instance;
        if (curtain != null)
            curtain.FadeInOut(whileCovered);
        else
            whileCovered();
    }
}
