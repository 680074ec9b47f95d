using System.Globalization;
using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// A level button of the older world pages. Its scene name "World-W-L" gives the caption "W.L" and the number WL:
/// from 1 on the button is shown disabled; 0 or below it is open and, unless its scene's stored status is -1,
/// wears the moon mark. A name too short for both digits, or whose digits are not a number, leaves the button
/// disabled with a warning.
/// </summary>
public class ButtonLevel : Behaviour
{
    /// <summary>Where the world and level digits stand in the scene name.</summary>
    public const int WorldDigit = 6, LevelDigit = 8;

    public SceneObject? currentObj;
    public UiLabel? label;
    public UiTweener? rotateButton;
    public UiTweener? alphaButton;
    public UiSprite? buttonSprite;
    public string worldName = "World-5-";

    /// <summary>0 the caption (and a negative number's sprite), 1 the sprite and caption of number 0, 2 a disabled sprite.</summary>
    public List<Color> color = [Color.White, Color.White, Color.Gray];

    /// <summary>The button's touch area.</summary>
    public Graphic? coll;

    public UiAtlas? moonAtlas;
    public string moonSpriteName = "trang (2)";

    /// <summary>The number read from the name, or null when it could not be read.</summary>
    public int? Number { get; private set; }

    protected override void Start()
    {
        string name = worldName ?? string.Empty;
        char world = At(name, WorldDigit), level = At(name, LevelDigit);
        if (label != null)
        {
            label.Color = Colour(0);
            label.Text = string.Concat(world.ToString(), ".", level.ToString());
        }
        Number = int.TryParse(string.Concat(world.ToString(), level.ToString()), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : null;
        if (Number is null)
            Log.Warning($"Level button {Name}: scene name \"{name}\" has no level number at characters {WorldDigit} and {LevelDigit}; the button stays off");
        if (Number is not int number || number >= 1)
        {
            SetSprite(Colour(2));
            if (coll != null)
                coll.Enabled = false;
            if (rotateButton != null)
                rotateButton.Enabled = false;
            return;
        }
        if (number == 0)
        {
            SetSprite(Colour(1));
            if (label != null)
                label.Color = Colour(1);
        }
        else
        {
            SetSprite(Colour(0));
        }
        if (World.Preferences.GetInt(StringHelper.LevelStatus + name, -2) == -1)
            return;
        if (buttonSprite != null)
        {
            buttonSprite.Atlas = moonAtlas;
            buttonSprite.SpriteName = moonSpriteName;
            buttonSprite.Transform.LocalRotation = Quaternion.Identity;
        }
        if (rotateButton != null)
            rotateButton.Enabled = false;
        if (alphaButton != null)
            alphaButton.PlayForward();
    }

    private static char At(string s, int i) => i < s.Length ? s[i] : '?';

    private Color Colour(int i) => color is not null && i < color.Count ? color[i] : Color.White;

    private void SetSprite(Color c)
    {
        if (buttonSprite != null)
            buttonSprite.Color = c;
    }

    public void LoadLevel()
    {
        if (!Transition.canClickButton)
            return;
        Transition.canClickButton = false;
        Load(worldName);
    }

    public void BackToChooseLevelScene()
    {
        if (!Transition.canClickButton)
            return;
        Transition.canClickButton = false;
        Load(ChooserScene);
    }

    /// <summary>The scene of the older world chooser.</summary>
    public const string ChooserScene = "ChossenLevel";

    private void Load(string scene)
    {
        var curtain = Transition.Instance;
        if (curtain != null)
        {
            curtain.FadeInOutLoadScene(scene, null);
            return;
        }
        Transition.canClickButton = true;
        if (!World.Scenes.LoadScene(scene))
            Log.Warning($"No scene {scene} to load");
    }

    /// <summary>Hides the object shown before and shows <paramref name="obj"/>.</summary>
    public void ActiveObj(SceneObject obj)
    {
        if (currentObj != null)
            currentObj.SetActive(false);
        if (obj != null)
            obj.SetActive(true);
        currentObj = obj;
    }
}
