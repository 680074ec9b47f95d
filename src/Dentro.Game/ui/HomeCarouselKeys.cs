using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// The keyboard's way through the home scene, on the carousel's touch area: selected, left and right turn the
/// carousel one world, submit opens the centred world as a tap would, up and down lead to the buttons around it.
/// It gives each screen its first selection when the screen comes in (the carousel at home, the next level in a
/// grid, the back button of the skins) and Escape goes back from a grid or the skins.
/// </summary>
public class HomeCarouselKeys : Selectable, ISubmitHandler
{
    public StartGameScene? scene;
    public HomeSmoothAnim? anim;

    /// <summary>The buttons that take the selection when a grid comes in (the next level's first) and the skins' back button.</summary>
    public UiButton? gridBack;
    public UiButton? skinsBack;

    private HomeScreen _selectedFor = (HomeScreen)(-1);

    /// <summary>The world the keys centred last; the carousel starts on the unlocked world.</summary>
    public int KeyWorld { get; private set; } = -1;

    protected override void Update()
    {
        if (scene == null || !Transition.canClickButton || Paused())
            return;
        var screen = scene.Screen;
        if (screen != _selectedFor)
        {
            _selectedFor = screen;
            SelectFor(screen);
        }
        if (screen != HomeScreen.Home && World.Input.WentDown(KeyCode.Escape))
        {
            if (screen == HomeScreen.Grid)
                scene.LevelToHomeButton();
            else
                scene.SkinToHomeButton();
        }
    }

    private void SelectFor(HomeScreen screen)
    {
        var events = World.InterfaceEvents;
        switch (screen)
        {
            case HomeScreen.Home:
                Select();
                break;
            case HomeScreen.Grid:
                events.SetSelected(NextLevelButton() ?? (gridBack != null ? gridBack.Owner : null));
                break;
            case HomeScreen.Skins:
                events.SetSelected(skinsBack != null ? skinsBack.Owner : null);
                break;
        }
    }

    private SceneObject? NextLevelButton()
    {
        var levels = scene != null ? scene.levelsParent : null;
        if (levels == null)
            return null;
        SceneObject? last = null;
        for (int i = 0; i < levels.ChildCount; i++)
        {
            var level = levels.GetChild(i).Owner.GetComponent<LevelUI>();
            if (level == null || !level.canClick)
                continue;
            last = level.Owner;
            if (level.ColorSet == LevelUI.Next)
                return level.Owner;
        }
        return last;
    }

    private static bool Paused() => CoinController.Instance is { isPause: true };

    public override void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (scene == null || Paused())
            return;
        if (eventData.MoveDir is MoveDirection.Left or MoveDirection.Right)
        {
            if (scene.Screen == HomeScreen.Home && Transition.canClickButton)
                Turn(eventData.MoveDir == MoveDirection.Right ? 1 : -1);
            eventData.Use();
            return;
        }
        base.OnMove(eventData);
    }

    /// <summary>Centres the carousel on the next world to one side, within the five worlds.</summary>
    public void Turn(int step)
    {
        var worlds = scene != null ? scene.parentOfWorlds : null;
        if (worlds == null || worlds.ChildCount == 0)
            return;
        // Keys pressed while the carousel still glides count from where it is going.
        var view = scene!._centerOnChild != null ? scene._centerOnChild.ScrollView : null;
        bool gliding = view != null && view.IsCentering;
        int from = KeyWorld >= 0 && gliding ? KeyWorld : NearestWorld(worlds);
        KeyWorld = Math.Clamp(from + step, 0, worlds.ChildCount - 1);
        scene.CenterOn(worlds.GetChild(KeyWorld));
    }

    // The world target the carousel rests nearest to, as a drag leaves it.
    private int NearestWorld(Transform worlds)
    {
        int best = 0;
        float distance = float.PositiveInfinity;
        for (int i = 0; i < worlds.ChildCount; i++)
        {
            float d = MathF.Abs(worlds.GetChild(i).Position.x);
            if (d < distance)
            {
                distance = d;
                best = i;
            }
        }
        return best;
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (scene == null || anim == null || Paused() || scene.Screen != HomeScreen.Home)
            return;
        anim.CheckAllWorld();
    }

}
