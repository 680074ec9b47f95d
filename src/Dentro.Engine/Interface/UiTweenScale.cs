namespace Dentro.Engine.Interface;

/// <summary>Tweens the object's local scale from <see cref="From"/> to <see cref="To"/>.</summary>
public class UiTweenScale : UiTweener
{
    public Vector3 From = Vector3.One;
    public Vector3 To = Vector3.One;

    protected override void Apply(float amount, bool finished) => Transform.LocalScale = Vector3.LerpUnclamped(From, To, amount);
}
