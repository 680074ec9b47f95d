namespace Dentro.Engine.CameraFollow;

/// <summary>Zooms the rig to <see cref="TargetSize"/> while its target is inside, and back to the size it had on entering after.</summary>
public class ZoomZone : CameraZone
{
    public float TargetSize = 5f;
    public float Duration = 1f;
    public bool Linear;

    private float _sizeBefore;

    protected internal override void OnTargetEntered()
    {
        base.OnTargetEntered();
        var rig = Rig;
        if (rig == null)
            return;
        _sizeBefore = rig.SizeTarget;
        rig.SetSize(TargetSize, Duration, Linear);
    }

    protected internal override void OnTargetExited()
    {
        base.OnTargetExited();
        var rig = Rig;
        if (rig != null)
            rig.SetSize(_sizeBefore, Duration, Linear);
    }
}
