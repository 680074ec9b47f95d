using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game;

/// <summary>The in-level HUD: the collectible slot bar and the hint button.</summary>
public class UIManager : Behaviour
{
    [ThreadStatic] private static UIManager? s_instance;

    /// <summary>The celebration of a full slot bar is skipped when set.</summary>
    public bool DisableCelebration;

    /// <summary>Seconds before the celebration pulses the slots.</summary>
    public float CelebrationDelay = 1f;

    private readonly List<bool> _slots = [];

    /// <summary>The registered HUD, else the first one in the loaded scenes; null in scenes without one.</summary>
    public static UIManager? Instance
    {
        get
        {
            if (s_instance == null || !ReferenceEquals(s_instance.World, EngineWorld.Current))
                s_instance = EngineWorld.Current?.FindFirst<UIManager>();
            return s_instance == null ? null : s_instance;
        }
    }

    /// <summary>Collected look of each slot, in slot order.</summary>
    public IReadOnlyList<bool> Slots => _slots;

    public bool HintButtonShown { get; private set; }

    protected override void Initialize()
    {
        if (s_instance == null || !ReferenceEquals(s_instance.World, World))
            s_instance = this;
    }

    /// <summary>Rebuilds the slot bar with count slots, none collected.</summary>
    public void SetupCollectibleUI(int count)
    {
        _slots.Clear();
        for (int i = 0; i < count; i++)
            _slots.Add(false);
    }

    /// <summary>Shows slot i as collected by the level's collectible i.</summary>
    public void UpdateLevelCollectiblesUI(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        for (int i = 0; i < _slots.Count && i < level.Collectibles.Count; i++)
            _slots[i] = level.Collectibles[i].Collected;
    }

    /// <summary>Waits the celebration delay, then pulses each slot in turn, 0.28 s apart; nothing when switched off.</summary>
    public IEnumerator<Wait> CelebratePulseUINodes()
    {
        if (DisableCelebration)
            yield break;
        yield return Wait.ForSeconds(CelebrationDelay);
        for (int i = 0; i < _slots.Count; i++)
            yield return Wait.ForSeconds(0.28f);
    }

    public void ShowButtonHint() => HintButtonShown = true;
}
