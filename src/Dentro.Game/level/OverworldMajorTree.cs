using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// A world's tree on the adventure flow's overworld. Its level nodes (node i stands for the level whose id is i + 1)
/// show the infected or the cured colour, its infected parts the infection threshold, its shrine icons which levels'
/// shrines were found, and it can open a door. It reads the saved game's record of its world and marks in memory
/// which completed levels it has revealed.
/// </summary>
public class OverworldMajorTree : Behaviour
{
    /// <summary>A group of sprites along the tree; a decorative node belongs to no level.</summary>
    [Serializable]
    public sealed class LevelNode
    {
        public SpriteRenderer[] spriteRenderers = [];
        public bool IsLevel = true;
    }

    /// <summary>The icon of a level's secret shrine.</summary>
    [Serializable]
    public sealed class ShrineIcon
    {
        public string LevelName = string.Empty;
        public SceneObject? FoundGameObject;
    }

    public WorldType world;

    /// <summary>Sound-event names; nothing plays them.</summary>
    public string InfectionSoundEvent = string.Empty;

    public string[] DisinfectionSoundEvents = [];

    public LevelNode[] levelNodes = [];
    public Infection[] _infectedParts = [];
    public Color _curedColor = new(1f, 0.56f, 0.72f);
    public Color _infectedColor = new(0.42f, 0.25f, 0.5f);
    public Door? DoorToUnlock;
    public ShrineIcon[] shrineIcons = [];
    public AnimationCurve? HealingAnimationCurve;
    public float HealingAnimationTime = 1f;
    public AnimationCurve? InfectingAnimationCurve;

    /// <summary>Editor buttons; nothing reads them in play.</summary>
    public bool AddInfectionParts;

    public bool DisinfectTreeButton;
    public bool InfectTreeButton;

    /// <summary>The tree's world.</summary>
    public new WorldType World => world;

    private Dentro.Engine.Core.World Engine => base.World;

    private World? Record
    {
        get
        {
            var game = GameManager.Instance;
            return game == null ? null : game.SavedGameData.GetWorld(world);
        }
    }

    /// <summary>The first level of <paramref name="worldData"/> named <paramref name="levelName"/>, or null.</summary>
    public static Level? GetLevelByName(string levelName, World worldData)
    {
        ArgumentNullException.ThrowIfNull(worldData);
        foreach (var level in worldData.Levels)
            if (level != null && level.Name == levelName)
                return level;
        return null;
    }

    /// <summary>The first level whose id is <paramref name="index"/> + 1, or null.</summary>
    public static Level? GetLevelByIndex(IEnumerable<Level> levels, int index)
    {
        ArgumentNullException.ThrowIfNull(levels);
        foreach (var level in levels)
            if (level != null && GetLevelIdFromName(level.Name) == index + 1)
                return level;
        return null;
    }

    /// <summary>The number the level's name begins with (all of its leading digits: "10 Glade" is 10); 0 without one.</summary>
    public static int GetLevelIdFromName(string levelName)
    {
        if (string.IsNullOrEmpty(levelName))
            return 0;
        int id = 0;
        foreach (char c in levelName)
        {
            if (c is < '0' or > '9')
                break;
            if (id > (int.MaxValue - (c - '0')) / 10)
                return 0;
            id = id * 10 + (c - '0');
        }
        return id;
    }

    // The shrine icons show which levels' shrines were found.
    protected override void Start()
    {
        var record = Record;
        if (record == null || shrineIcons.Length == 0)
            return;
        foreach (var icon in shrineIcons)
        {
            if (icon == null)
                continue;
            var level = GetLevelByName(icon.LevelName, record);
            if (level == null)
            {
                if (icon.FoundGameObject != null)
                    icon.FoundGameObject.SetActive(false);
                continue;
            }
            if (level.Secrets.Count == 0)
            {
                Log.Error($"{level.Name} has no secret!");
                continue;
            }
            if (icon.FoundGameObject != null)
                icon.FoundGameObject.SetActive(level.Secrets[0].Found);
        }
    }

    /// <summary>Does nothing.</summary>
    public new void Initialize()
    {
    }

    /// <summary>Colours the nodes of the completed levels, in list order up to the first level not fully collected, and marks them revealed.</summary>
    public void RevealCompletedLevels()
    {
        var record = Record;
        if (record == null)
            return;
        foreach (var level in record.Levels)
        {
            if (level == null)
                continue;
            int node = GetLevelIdFromName(level.Name) - 1;
            if (node < 0 || node >= levelNodes.Length)
                continue;
            if (!level.CollectedAll())
                break;
            Log.Info($"{level.Name} : {node}");
            SetNodeColor(levelNodes[node], _curedColor);
            level.HasRevealedCompletionToPlayer = true;
        }
    }

    public void DisinfectTree()
    {
        Log.Info("healing");
        AnimateHealing();
    }

    public void InfectTree()
    {
        Log.Info("infecting");
        AnimateInfection(HealingAnimationTime);
    }

    /// <summary>
    /// The tree heals: its parts blend to cured; revealed levels' nodes take the cured colour at once, unrevealed and
    /// decorative ones blend to it from the infected colour, and level nodes with no level keep their colour (all of
    /// them when the world has no record).
    /// </summary>
    public void AnimateHealing()
    {
        foreach (var part in _infectedParts)
            if (part != null)
                part.StartInfectionAnimation(1f, 0f, HealingAnimationTime, 0f, HealingAnimationCurve);
        var levels = Record is { } record ? record.Levels : [];
        for (int i = 0; i < levelNodes.Length; i++)
        {
            var node = levelNodes[i];
            if (node == null)
                continue;
            var level = GetLevelByIndex(levels, i);
            if (node.IsLevel && level == null)
                continue;
            if (node.IsLevel && level!.HasRevealedCompletionToPlayer)
            {
                SetNodeColor(node, _curedColor);
                continue;
            }
            foreach (var sprite in node.spriteRenderers)
            {
                if (sprite == null)
                    continue;
                sprite.Color = _infectedColor;
                TweenColor(sprite, _curedColor, HealingAnimationTime).SetEase(Ease.InExpo);
            }
        }
        StartRoutine(nameof(StopCrystalizingSounds), HealingAnimationTime);
    }

    /// <summary>Every part blends back to infected and every node sprite to the infected colour over <paramref name="time"/> seconds.</summary>
    public void AnimateInfection(float time)
    {
        foreach (var part in _infectedParts)
            if (part != null)
                part.StartInfectionAnimation(0f, 1f, time, 0f, InfectingAnimationCurve);
        foreach (var node in levelNodes)
        {
            if (node == null)
                continue;
            foreach (var sprite in node.spriteRenderers)
            {
                if (sprite == null)
                    continue;
                var tween = TweenColor(sprite, _infectedColor, time);
                if (InfectingAnimationCurve != null)
                    tween.SetEase(InfectingAnimationCurve);
            }
        }
        Engine.Tweens.Sequence().AppendInterval(time).AppendCallback(static () => { }).SetTarget(this);
    }

    /// <summary>Cured at once: every part and every node.</summary>
    public void Heal()
    {
        foreach (var part in _infectedParts)
            if (part != null)
                part.SetInfection(0f);
        foreach (var node in levelNodes)
            if (node != null)
                SetNodeColor(node, _curedColor);
    }

    /// <summary>Opens <see cref="DoorToUnlock"/> when there is one.</summary>
    public void UnlockDoor(bool animate)
    {
        if (DoorToUnlock != null)
            DoorToUnlock.OpenDoor(animate);
    }

    /// <summary>The tree's infected parts become every infected sprite under it.</summary>
    public void SetInfectedParts() => _infectedParts = [.. Owner.GetComponentsInChildren<Infection>()];

    /// <summary>Does nothing.</summary>
    public void StopDisinfectionSounds()
    {
    }

    /// <summary>Routine started by name: waits <paramref name="time"/> seconds and does nothing more.</summary>
    public IEnumerator<Wait> StopCrystalizingSounds(float time)
    {
        yield return Wait.ForSeconds(time);
    }

    private static void SetNodeColor(LevelNode node, Color color)
    {
        foreach (var sprite in node.spriteRenderers)
            if (sprite != null)
                sprite.Color = color;
    }

    private Tween TweenColor(SpriteRenderer sprite, Color to, float time) =>
        Engine.Tweens.To(() => sprite.Color, c => sprite.Color = c, to, time).SetTarget(sprite);
}
