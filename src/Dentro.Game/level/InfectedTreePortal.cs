namespace Dentro.Game;

/// <summary>
/// The adventure flow's infected tree portal. Only what the tree portals count is here: its healing belongs to the
/// idle adventure flow and is not built. Its own initialisation replaces the portal's tint, and it has no start-up.
/// </summary>
public class InfectedTreePortal : LevelPortalBehaviour
{
    protected override void Initialize()
    {
    }

    protected override void Start()
    {
    }
}
