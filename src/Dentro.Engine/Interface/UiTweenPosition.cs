namespace Dentro.Engine.Interface;

/// <summary>Tweens the object's local position from <see cref="From"/> to <see cref="To"/>.</summary>
public class UiTweenPosition : UiTweener
{
    public Vector3 From;
    public Vector3 To;

    protected override void Apply(float amount, bool finished) => Transform.LocalPosition = Vector3.LerpUnclamped(From, To, amount);
}
