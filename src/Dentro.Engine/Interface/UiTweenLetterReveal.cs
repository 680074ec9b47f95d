namespace Dentro.Engine.Interface;

/// <summary>
/// Reveals the text on the object letter by letter: <see cref="From"/> and <see cref="To"/> are the shown fraction
/// of its letters (line breaks not counted); the whole text shows again once the fraction reaches 1.
/// </summary>
public class UiTweenLetterReveal : UiTweener
{
    public float From;
    public float To = 1f;

    protected override void Apply(float amount, bool finished)
    {
        if (GetComponent<Text>() is not { } text)
            return;
        float f = Scalar.LerpUnclamped(From, To, amount);
        if (f >= 1f)
        {
            text.VisibleCharacters = -1;
            return;
        }
        var s = text.Value.AsSpan();
        int letters = s.Length - s.Count('\n');
        text.VisibleCharacters = Math.Max(0, (int)MathF.Floor(letters * f));
    }
}
