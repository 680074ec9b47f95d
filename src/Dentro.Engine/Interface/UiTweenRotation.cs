namespace Dentro.Engine.Interface;

/// <summary>Tweens the object's local rotation between two sets of euler angles (degrees, interpolated per axis, so 0 to 360 turns once).</summary>
public class UiTweenRotation : UiTweener
{
    public Vector3 From;
    public Vector3 To;

    protected override void Apply(float amount, bool finished)
    {
        var e = Vector3.LerpUnclamped(From, To, amount);
        Transform.LocalRotation = Quaternion.Euler(e.x, e.y, e.z);
    }
}
