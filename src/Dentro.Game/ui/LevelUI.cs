using System.Globalization;
using Dentro.Engine.Interface;
using Dentro.Engine.Tweening;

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

    /// <summary>Starts the level, unless clicks are blocked or it is locked (its lock then jumps: the tap was heard).</summary>
    public void ButtonChooseLevel()
    {
        if (!Transition.canClickButton)
            return;
        if (!canClick)
        {
            ShakeLock();
            return;
        }
        StartGameScene.StartLevel(World, id - 1);
    }

    /// <summary>How much a tapped lock grows before it settles back.</summary>
    public const float LockJump = 1.35f;

    private Tween _lockJump;
    private Vector3 _lockScale;

    private void ShakeLock()
    {
        if (lockObj == null || _lockJump.IsActive)
            return;
        var t = lockObj.Transform;
        _lockScale = t.LocalScale;
        _lockJump = World.Tweens.To(() => t.LocalScale, v => t.LocalScale = v, _lockScale * LockJump, 0.09f)
            .SetLoops(2, LoopKind.Yoyo).SetUnscaled().SetTarget(this);
    }
}
