using System.Globalization;
using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// One button of a world's level grid: played levels and the next one show their number and can be chosen, later
/// ones show a lock. The button keeps its colour set's colour whether touched or not.
/// </summary>
public class LevelUI : Behaviour
{
    /// <summary>Colour sets: a played level, the next level to play, a locked level.</summary>
    public const int Played = 0, Next = 1, Locked = 2;

    /// <summary>The 1-based level number.</summary>
    public int id;

    public UiLabel? levelNameText;

    /// <summary>Played, next and locked, in that order.</summary>
    public Color[] buttonColors = [Color.White, Color.White, Color.Gray];

    public UiButton? button;
    public SceneObject? lockObj;
    public bool canClick;

    /// <summary>The colour set shown now.</summary>
    public int ColorSet { get; private set; } = -1;

    /// <summary>Shows level <paramref name="levelId"/> as played, next or locked against the stored progress.</summary>
    public void Setup(int levelId)
    {
        id = levelId;
        int next = World.Preferences.GetInt(StringHelper.HighestLevel, 0) + 1;
        if (levelId <= next)
        {
            SetColors(levelId < next ? Played : Next);
            canClick = true;
            if (lockObj != null)
                lockObj.SetActive(false);
            if (levelNameText != null)
            {
                levelNameText.Owner.SetActive(true);
                levelNameText.Text = levelId.ToString(CultureInfo.InvariantCulture);
            }
            return;
        }
        if (lockObj != null)
            lockObj.SetActive(true);
        if (levelNameText != null)
            levelNameText.Owner.SetActive(false);
        SetColors(Locked);
        canClick = false;
    }

    private void SetColors(int set)
    {
        ColorSet = set;
        if (button == null || buttonColors is null || set >= buttonColors.Length)
            return;
        var c = buttonColors[set];
        button.NormalColor = c;
        button.HighlightedColor = c;
        button.PressedColor = c;
        button.DisabledColor = c;
    }

    /// <summary>Starts the level, unless clicks are blocked or it is locked.</summary>
    public void ButtonChooseLevel()
    {
        if (!Transition.canClickButton || !canClick)
            return;
        StartGameScene.StartLevel(World, id - 1);
    }
}
