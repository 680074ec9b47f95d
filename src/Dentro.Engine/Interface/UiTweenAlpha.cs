namespace Dentro.Engine.Interface;

/// <summary>Tweens an alpha from <see cref="From"/> to <see cref="To"/>: the canvas group's (or panel's) on the object if it has one, else its graphic's colour.</summary>
public class UiTweenAlpha : UiTweener
{
    public float From = 1f;
    public float To = 1f;

    protected override void Apply(float amount, bool finished)
    {
        float a = Scalar.LerpUnclamped(From, To, amount);
        if (GetComponent<CanvasGroup>() is { } group)
            group.Alpha = a;
        else if (GetComponent<Graphic>() is { } g)
            g.Color = g.Color with { a = a };
    }
}
