namespace Dentro.Engine.Interface;

/// <summary>Tweens the colour of the graphic on the object from <see cref="From"/> to <see cref="To"/>.</summary>
public class UiTweenColor : UiTweener
{
    public Color From = Color.White;
    public Color To = Color.White;

    protected override void Apply(float amount, bool finished)
    {
        if (GetComponent<Graphic>() is { } g)
            g.Color = Color.LerpUnclamped(From, To, amount);
    }
}
