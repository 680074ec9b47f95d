namespace Dentro.Gates;

/// <summary>What a level may need: one of the blob's abilities or a kind of piece (the words are in <see cref="Needs"/>).</summary>
internal enum NeedKind
{
    Dent,
    Dash,
    ShapeFlat,
    ShapeLong,
    Crusher,
    Jelly,
    Bouncy,
    Current,
    Breakable,
    OneWay,
    Mover,
    Lift,
    Switching,
    Laser,
    Turret,
    ResetBeam,
    KillField,
    Water,
    Door,
    Checkpoint,
    NoDashZone,
    Spine,
}
