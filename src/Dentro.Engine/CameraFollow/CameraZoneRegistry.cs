namespace Dentro.Engine.CameraFollow;

/// <summary>The camera zones of a world, in creation order, so rigs need no scene search per step.</summary>
internal sealed class CameraZoneRegistry : WorldSystem
{
    internal CameraZoneRegistry(World world) : base(world, SystemOrder.Passive) { }

    public List<CameraZone> Zones { get; } = [];
}
