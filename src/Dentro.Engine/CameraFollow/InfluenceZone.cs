namespace Dentro.Engine.CameraFollow;

/// <summary>
/// Pulls the camera towards a point while the rig's target is inside: the point (<see cref="Point"/>, or the zone
/// itself) is added as a rig target with the given weights, and faded out again on exit.
/// </summary>
public class InfluenceZone : CameraZone
{
    public Transform? Point;
    public float InfluenceH = 1f;
    public float InfluenceV = 1f;
    public Vector2 PointOffset;
    public float TransitionDuration = 1f;

    internal Transform InfluencePoint => Point != null ? Point! : Transform;

    protected internal override void OnTargetEntered()
    {
        base.OnTargetEntered();
        var rig = Rig;
        if (rig != null)
            rig.AddTarget(InfluencePoint, InfluenceH, InfluenceV, TransitionDuration, PointOffset);
    }

    protected internal override void OnTargetExited()
    {
        base.OnTargetExited();
        var rig = Rig;
        if (rig != null)
            rig.RemoveTarget(InfluencePoint, TransitionDuration);
    }
}
