using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// An adventure-flow portal in a world hub: as the beginning portal it counts the world's levels (its infected
/// tree portals) when the world has no count yet, and passing out through it records that a world was entered.
/// It is not tinted by world.
/// </summary>
public class TreePortal : LevelPortalBehaviour
{
    protected override void Initialize()
    {
        if (Type != PortalType.BEGINNING)
            return;
        var worlds = WorldManager.Instance;
        var world = worlds == null ? null : worlds.ActiveWorld;
        if (world != null && world.TotalLevels <= 0)
            world.TotalLevels = World.FindAll<InfectedTreePortal>().Count;
    }

    public override void ExitSequence(Collider2D other)
    {
        base.ExitSequence(other);
        var game = GameManager.Instance;
        if (game != null)
            game.SavedGameData.HasEnteredWorld = true;
    }
}
