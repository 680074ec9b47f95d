using System.Globalization;
using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// The home scene's controller: the play button for the next level, the world carousel's centring, the level grid
/// of the opened world, the skin screen and the settings. Every screen change and level start is guarded by the
/// shared click guard, which the transitions give back when they have played.
/// </summary>
public class StartGameScene : Behaviour
{
    /// <summary>The play button's text before the level number.</summary>
    public const string PlayLabel = "PLAY-LEVEL ";

    /// <summary>World units the carousel scrolls per world; the play group hides half a world past the open ones.</summary>
    public const float WorldSpacing = 1.85f;

    public int currentIndex;
    public int currentLevel;
    public UiCenterOnChild? _centerOnChild;
    public UiLabel? levelText;
    public Transform? parentOfWorlds;
    public UiSprite? iconWorldSprite;
    public string[] iconWorldSpriteName = [];
    public string[] worldNameText = [];
    public UiLabel? worldName;
    public Transform? levelsParent;
    public Transform? scrollView;
    public SceneObject? buttonGroup;
    public FullScreenBlur? blur;
    public HomeSmoothAnim? _homeSmoothAnim;
    public SceneObject? dragScollHome;

    /// <summary>The world whose grid was opened last.</summary>
    public int OpenedWorld { get; private set; } = -1;

    /// <summary>The screen shown, or the one a running change goes to.</summary>
    public HomeScreen Screen { get; private set; } = HomeScreen.Home;

    protected override void Initialize()
    {
        int h = World.Preferences.GetInt(StringHelper.HighestLevel, 0);
        currentIndex = h / GameManager.LevelsPerWorld;
        currentLevel = h;
        ShowTexts();
        _showTexts = ShowTexts;
        LanguageSelection.LanguageChanged += _showTexts;
        CallLater(nameof(CenterOnChild), 0.5f);
    }

    private Action? _showTexts;

    protected override void OnDestroy()
    {
        if (_showTexts is not null)
            LanguageSelection.LanguageChanged -= _showTexts;
    }

    // The play label and the open grid's title, in the current language (again whenever it changes).
    private void ShowTexts()
    {
        if (levelText != null)
            levelText.Text = LocalisationManager.Localised(World, "PLAY_LEVEL", PlayText(currentLevel), Number(currentLevel + 1));
        if (worldName != null && OpenedWorld >= 0 && OpenedWorld < worldNameText.Length)
            worldName.Text = LocalisationManager.Localised(World, "WORLD_N", worldNameText[OpenedWorld], Number(OpenedWorld + 1));
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The play button's label for the highest unlocked 0-based index.</summary>
    public static string PlayText(int highestIndex) => PlayLabel + (highestIndex + 1).ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (buttonGroup == null || scrollView == null)
            return;
        bool show = (currentIndex + 0.5f) * WorldSpacing >= -scrollView.Position.x;
        if (buttonGroup.ActiveSelf != show)
            buttonGroup.SetActive(show);
    }

    public void ButtonPlayeLevel()
    {
        if (!Transition.canClickButton)
            return;
        StartLevel(World, currentLevel);
    }

    /// <summary>
    /// Stores the 0-based level and loads the gameplay scene behind the curtain, whose completion gives clicks back;
    /// the caller has checked the click guard.
    /// </summary>
    public static void StartLevel(Dentro.Engine.Core.World world, int index)
    {
        ArgumentNullException.ThrowIfNull(world);
        Transition.canClickButton = false;
        world.Preferences.SetInt(StringHelper.ChoosenLevelId, index);
        var curtain = Transition.Instance;
        if (curtain != null)
        {
            curtain.FadeInOutLoadScene(StringHelper.GamePlaySceneName, static () => Transition.canClickButton = true);
            return;
        }
        // A home scene started on its own has no curtain: the level loads straight away.
        Log.Warning("No loading curtain; loading GamePlay directly");
        Transition.canClickButton = true;
        world.Scenes.LoadScene(StringHelper.GamePlaySceneName);
    }

    public void GoToSkin()
    {
        if (!Transition.canClickButton)
            return;
        Transition.canClickButton = false;
        Screen = HomeScreen.Skins;
        if (dragScollHome != null)
            dragScollHome.SetActive(false);
        SetBlur(true);
        if (_homeSmoothAnim != null)
            _homeSmoothAnim.HomeToSkin();
        else
            Transition.canClickButton = true;
    }

    public void SkinToHomeButton()
    {
        if (!Transition.canClickButton)
            return;
        Transition.canClickButton = false;
        Screen = HomeScreen.Home;
        if (dragScollHome != null)
            dragScollHome.SetActive(true);
        SetBlur(false);
        if (_homeSmoothAnim != null)
            _homeSmoothAnim.SkinToHome();
        else
            Transition.canClickButton = true;
    }

    public void LevelToHomeButton()
    {
        if (!Transition.canClickButton)
            return;
        Transition.canClickButton = false;
        Screen = HomeScreen.Home;
        SetBlur(false);
        if (_homeSmoothAnim != null)
            _homeSmoothAnim.ChooseLevelToHome();
        else
            Transition.canClickButton = true;
    }

    /// <summary>The settings button: the wallet's settings panel, which has its own guard.</summary>
    public void ButtonPause()
    {
        var wallet = CoinController.Instance;
        if (wallet != null)
            wallet.ButtonPause();
    }

    /// <summary>Opens the level grid of world <paramref name="index"/>, with its icon and title.</summary>
    public void GoToSelectLevel(int index)
    {
        OpenedWorld = index;
        Screen = HomeScreen.Grid;
        if (iconWorldSprite != null && index >= 0 && index < iconWorldSpriteName.Length)
            iconWorldSprite.SpriteName = iconWorldSpriteName[index];
        if (worldName != null && index >= 0 && index < worldNameText.Length)
            worldName.Text = LocalisationManager.Localised(World, "WORLD_N", worldNameText[index], Number(index + 1));
        SetupLevel(index);
        SetBlur(true);
        if (_homeSmoothAnim != null)
            _homeSmoothAnim.HomeToChoseLevel();
        else
            Transition.canClickButton = true;
    }

    /// <summary>Gives child i of the grid level index × 30 + i + 1.</summary>
    public void SetupLevel(int index)
    {
        if (levelsParent == null)
            return;
        for (int i = 0; i < levelsParent.ChildCount; i++)
        {
            var level = levelsParent.GetChild(i).Owner.GetComponent<LevelUI>();
            if (level != null)
                level.Setup(index * GameManager.LevelsPerWorld + i + 1);
        }
    }

    /// <summary>
    /// The carousel glides until <paramref name="target"/> is at its centre: a world tile by turning the wheel the
    /// shortest way to it (a tile rides an arc, not the scroll line), anything else by the scroll view's centring.
    /// </summary>
    public void CenterOn(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_centerOnChild == null)
            return;
        var tile = target.Owner.GetComponent<WorldItemUI>();
        var view = _centerOnChild.ScrollView;
        if (tile != null && tile._circleHomeControl != null && tile._circleHomeControl.angle != 0f && view != null)
        {
            float tilt = Scalar.DeltaAngle(0f, target.Rotation.EulerAngles.z);
            float shift = -tilt * 1000f / tile._circleHomeControl.angle;
            var p = view.Transform.LocalPosition;
            view.GlideTo(new Vector2(p.x + shift, p.y));
            return;
        }
        _centerOnChild.CenterOn(target);
    }

    /// <summary>Centres the carousel on the world of the highest unlocked level.</summary>
    public void CenterOnChild()
    {
        if (parentOfWorlds != null && currentIndex < parentOfWorlds.ChildCount)
            CenterOn(parentOfWorlds.GetChild(currentIndex));
    }

    private void SetBlur(bool on)
    {
        if (blur != null)
            blur.Enabled = on;
    }
}
