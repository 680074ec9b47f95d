using System.Globalization;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The simple home screen: one button per unlocked level (0 to "WaveHighestLv") under <see cref="grid"/>; a press
/// stores "ChoosenLevelId" and asks the curtain to load "GamePlay".
/// </summary>
public class LevelSelectMenu : Behaviour
{
    /// <summary>Lays the buttons out; they are made as its children.</summary>
    public UiGrid? grid;

    public Color buttonColor = new(0.95f, 0.75f, 0.3f, 1f);

    /// <summary>The buttons' picture, drawn sliced at <see cref="buttonSize"/>; without one they are flat.</summary>
    public Sprite? buttonSprite;
    public Color labelColor = Color.Black;
    public Vector2 buttonSize = new(140f, 100f);
    public int fontSize = 40;

    private readonly List<UiButton> _buttons = [];

    public IReadOnlyList<UiButton> Buttons => _buttons;

    protected override void Start()
    {
        if (grid == null)
        {
            Log.Warning("LevelSelectMenu has no grid for its buttons");
            return;
        }
        int highest = Math.Clamp(World.Preferences.GetInt(StringHelper.HighestLevel, 0), 0, GameManager.LevelCount - 1);
        for (int i = 0; i <= highest; i++)
            _buttons.Add(MakeButton(grid.Transform, i));
        grid.Reposition();
    }

    private UiButton MakeButton(Transform parent, int index)
    {
        var o = World.CreateObject("Level " + (index + 1).ToString(CultureInfo.InvariantCulture));
        o.Transform.SetParent(parent, false);
        o.AddComponent<RectTransform>().SizeDelta = buttonSize;
        var image = o.AddComponent<Image>();
        image.Color = buttonColor;
        if (buttonSprite != null)
        {
            image.Sprite = buttonSprite;
            image.Type = ImageType.Sliced;
        }
        var button = o.AddComponent<UiButton>();
        button.TargetGraphic = image;
        button.OnClick.Add(() => ChooseLevel(index));

        var label = World.CreateObject("Label");
        label.Transform.SetParent(o.Transform, false);
        var rect = label.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var text = label.AddComponent<UiLabel>();
        text.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
        text.FontSize = fontSize;
        text.Color = labelColor;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>Stores the level and loads the gameplay scene behind the curtain; ignored while the click guard is down.</summary>
    public void ChooseLevel(int index)
    {
        if (!Transition.canClickButton)
            return;
        Transition.canClickButton = false;
        World.Preferences.SetInt(StringHelper.ChoosenLevelId, index);
        var curtain = Transition.Instance;
        if (curtain != null)
        {
            curtain.FadeInOutLoadScene(StringHelper.GamePlaySceneName, static () => Transition.canClickButton = true);
            return;
        }
        Log.Warning("No loading curtain; loading GamePlay directly");
        Transition.canClickButton = true;
        World.Scenes.LoadScene(StringHelper.GamePlaySceneName);
    }
}
