using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game;
using World = Dentro.Engine.Core.World;

namespace Dentro.Gates;

/// <summary>
/// Switches a need off in a copy of a level just made (its pieces initialised, none started), so that a play shows
/// whether the level needs it. Pieces that become hard are replaced by a hard platform of the same place, turn and
/// size (their outline: every such piece is a unit square stretched by its scale) and switched off themselves, so that
/// no reset or switch brings them back. The content files are never touched.
/// </summary>
internal static class SwitchOff
{
    public const string HardPlatformTemplate = "Pieces/Hard Platform";

    public static void Apply(World world, NeedKind kind)
    {
        ArgumentNullException.ThrowIfNull(world);
        switch (kind)
        {
            case NeedKind.Dent:
                Harden<DeformablePlatform>(world);
                break;
            case NeedKind.Crusher:
                Harden<Squasher>(world);
                break;
            case NeedKind.Jelly:
                Harden<JellyBouncyPlatform>(world);
                break;
            case NeedKind.Bouncy:
                Harden<BouncyPlatform>(world);
                break;
            case NeedKind.Breakable:
                Harden<BreakablePlatform>(world);
                break;
            case NeedKind.OneWay:
                Harden<OneWayPlatform>(world);
                break;
            case NeedKind.ShapeFlat or NeedKind.ShapeLong:
                foreach (var player in world.FindAll<CharacterBehaviour>(includeInactive: true))
                    player.RefusedShape = kind == NeedKind.ShapeFlat ? SHAPE.Flat : SHAPE.Long;
                break;
            case NeedKind.Current:
                foreach (var air in world.FindAll<AirPlatform>(includeInactive: true))
                {
                    air.IsOn = false;
                    Silence(air);
                    var stream = air.Transform.Find("Air Stream");
                    if (stream != null)
                        stream.Owner.SetActive(false);
                }
                break;
            case NeedKind.Mover:
                // Before its start the mover has no path: a trigger that starts it later finds none and it stays.
                foreach (var mover in world.FindAll<MovingBehaviour>(includeInactive: true))
                    mover.Enabled = false;
                foreach (var platform in world.FindAll<Platform>(includeInactive: true))
                    if (platform is not Squasher)
                        platform.MovingPlatform = false;
                break;
            case NeedKind.Lift:
                foreach (var start in world.FindAll<MovingBehaviourTrigger>(includeInactive: true))
                    Silence(start);
                break;
            case NeedKind.Switching:
                foreach (var pair in world.FindAll<SwitchingPlatforms>(includeInactive: true))
                {
                    pair.Platform1 = null;
                    pair.Platform2 = null;
                }
                break;
            case NeedKind.Laser:
                foreach (var laser in world.FindAll<Laser>(includeInactive: true))
                {
                    Silence(laser);
                    foreach (var field in laser.Owner.GetComponentsInChildren<ResetPositionField>(includeInactive: true))
                        field.Enabled = false;
                    foreach (var line in laser.Owner.GetComponentsInChildren<LineRenderer>(includeInactive: true))
                        line.Enabled = false;
                    if (laser.Transform.ChildCount > 1)
                        laser.Transform.GetChild(1).Owner.SetActive(false);
                }
                break;
            case NeedKind.Turret:
                foreach (var gun in world.FindAll<CrystalGun>(includeInactive: true))
                    gun.Enabled = false;
                break;
            case NeedKind.ResetBeam:
                foreach (var beam in world.FindAll<ResetShapeField>(includeInactive: true))
                {
                    Silence(beam);
                    foreach (var sprite in beam.Owner.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                        sprite.Enabled = false;
                }
                break;
            case NeedKind.KillField:
                foreach (var field in world.FindAll<ResetPositionField>(includeInactive: true))
                    if (field.Owner.GetComponentInParent<Laser>(includeInactive: true) == null)
                        Silence(field);
                break;
            case NeedKind.Water:
                foreach (var water in world.FindAll<WaterPlatform>(includeInactive: true))
                    Silence(water);
                break;
            case NeedKind.Door:
                foreach (var door in world.FindAll<Door>(includeInactive: true))
                    door.Owner.SetActive(false);
                break;
            case NeedKind.Checkpoint:
                foreach (var checkpoint in world.FindAll<CheckpointBehaviour>(includeInactive: true))
                    Silence(checkpoint);
                break;
            case NeedKind.NoDashZone:
                foreach (var zone in world.FindAll<NoDashZoneBehaviour>(includeInactive: true))
                    Silence(zone);
                break;
            case NeedKind.Spine:
                foreach (var spine in world.FindAll<PlatformSpine>(includeInactive: true))
                {
                    var band = spine.Owner.GetComponent<LineRenderer>();
                    if (band != null)
                        band.Enabled = false;
                }
                break;
            case NeedKind.Dash:
                // The dash keys come out of the script; the level stays as it is.
                break;
        }
    }

    // The behaviour and the colliders of its object go quiet: no callbacks, nothing for a contact or a ray to meet.
    private static void Silence(Behaviour behaviour)
    {
        behaviour.Enabled = false;
        var colliders = new List<Collider2D>();
        behaviour.Owner.GetComponents(colliders);
        foreach (var c in colliders)
            c.Enabled = false;
    }

    private static void Harden<T>(World world) where T : Component
    {
        var pieces = world.FindAll<T>(includeInactive: true);
        if (pieces.Count == 0)
            return;
        var template = world.Content.LoadTemplate(world, HardPlatformTemplate)
            ?? throw new InvalidOperationException($"the template {HardPlatformTemplate} is missing");
        foreach (var piece in pieces)
            ReplaceWithHard(world, template, piece.Owner);
    }

    /// <summary>A hard platform where the object is, and the object switched off.</summary>
    internal static SceneObject ReplaceWithHard(World world, SceneObject template, SceneObject piece)
    {
        var t = piece.Transform;
        var hard = world.Instantiate(template, t.Parent);
        hard.Name = piece.Name + " (hard)";
        hard.SetActive(piece.ActiveSelf);
        hard.Transform.LocalPosition = t.LocalPosition;
        hard.Transform.LocalRotation = t.LocalRotation;
        hard.Transform.LocalScale = t.LocalScale;
        piece.SetActive(false);
        return hard;
    }
}
