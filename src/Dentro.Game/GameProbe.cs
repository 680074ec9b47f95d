using System.Globalization;

namespace Dentro.Game;

/// <summary>What hosts may report about a running game without knowing its components.</summary>
public static class GameProbe
{
    /// <summary>The game's part of a run summary line: " player=(x,y)" while a player lives in the world, else empty.</summary>
    public static string Summary(Dentro.Engine.Core.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var player = CharacterBehaviour.InstanceIn(world);
        if (player is null)
            return string.Empty;
        // Where the blob is: its contour's bottom-left corner, which the camera follows. The contour moves within the
        // object's own space (squashes and the soft contour shift it), so the object's position can drift from it.
        var p = player.Transform.Position;
        var body = player.PhysicsBody;
        if (body != null && body.ColliderPoints.Length > 0)
            p += (Dentro.Engine.Vector3)body.ColliderPoints[0].ContourPoint;
        return string.Create(CultureInfo.InvariantCulture, $" player=({p.x:0.0},{p.y:0.0})");
    }

    /// <summary>True once the level's result panel is open: the level was won.</summary>
    public static bool LevelWon(Dentro.Engine.Core.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var panels = SettingPanel.InstanceIn(world);
        return panels is not null && panels.resultPanel != null && panels.resultPanel.ActiveSelf;
    }

    /// <summary>The coins counted so far in the running level and the coins the level holds.</summary>
    public static (int Taken, int Coins) Coins(Dentro.Engine.Core.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var level = LevelManager.InstanceIn(world);
        return (level is null ? 0 : level.coinCount, world.FindAll<Coin>(includeInactive: true).Count);
    }
}
