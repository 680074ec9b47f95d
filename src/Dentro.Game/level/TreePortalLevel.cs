namespace Dentro.Game;

/// <summary>
/// The adventure level an infected tree portal of a world hub opens onto. When the hub starts, the portal shows at
/// once the collectibles already brought from that level (its records in the active world marked
/// <see cref="Collectible.Revealed"/>) and, after <see cref="HealDelay"/> seconds, heals with the ones collected
/// since, which then count as brought. Without a record of the level the portal shows fully infected.
/// </summary>
public class TreePortalLevel : Behaviour
{
    /// <summary>The level's scene name, which is its record's name.</summary>
    public string LevelName = string.Empty;

    /// <summary>Seconds between the hub's start and the heal, so the arriving player sees it.</summary>
    public float HealDelay = 1f;

    private InfectedTreePortal? _portal;

    protected override void Start()
    {
        _portal = GetComponent<InfectedTreePortal>();
        if (_portal == null)
        {
            Log.Error($"{Owner.Name}: a portal's level needs an infected tree portal on the same object");
            return;
        }
        var worlds = WorldManager.Instance;
        var record = worlds == null ? null : worlds.GetLevel(LevelName);
        if (record == null)
        {
            _portal.SetInfectionStatus(0, _portal.PortalBranches.Count, false);
            return;
        }
        int total = record.Collectibles.Count;
        int brought = 0;
        int collected = 0;
        foreach (var c in record.Collectibles)
        {
            if (c == null)
                continue;
            if (c.Revealed)
                brought++;
            if (c.Collected)
                collected++;
        }
        _portal.SetInfectionStatus(brought, total, false);
        if (collected <= brought)
            return;
        // Counted as brought at once, so leaving before the heal ends does not heal them twice.
        foreach (var c in record.Collectibles)
            if (c is { Collected: true })
                c.Revealed = true;
        StartRoutine(HealLater(brought, collected - brought, total));
    }

    private IEnumerator<Wait> HealLater(int brought, int newlyBrought, int total)
    {
        yield return Wait.ForSeconds(HealDelay);
        if (_portal != null)
            _portal.UpdateInfectionStatus(brought, newlyBrought, total);
    }
}
