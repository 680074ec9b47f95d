namespace Dentro.Game;

/// <summary>The in-level HUD: the collectible slot bar and the hint button.</summary>
public class UIManager : Behaviour
{
    private static readonly WorldInstance<UIManager> s_instance = new();

    /// <summary>The celebration of a full slot bar is skipped when set.</summary>
    public bool DisableCelebration;

    /// <summary>Seconds before the celebration pulses the slots.</summary>
    public float CelebrationDelay = 1f;

    private readonly List<bool> _slots = [];

    /// <summary>The registered HUD, else the first one in the loaded scenes; null in scenes without one.</summary>
    public static UIManager? Instance => s_instance.Find();

    /// <summary>Collected look of each slot, in slot order.</summary>
    public IReadOnlyList<bool> Slots => _slots;

    public bool HintButtonShown { get; private set; }

    protected override void Initialize() => s_instance.TryRegister(this);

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
