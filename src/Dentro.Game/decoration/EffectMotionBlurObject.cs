namespace Dentro.Game;

/// <summary>An after-image trail on a child of the blob; the player controller switches it and sets <see cref="blurUpdate"/>.</summary>
public class EffectMotionBlurObject : Behaviour
{
    /// <summary>Seconds between two copies (the trail's decay step).</summary>
    public float blurUpdate;
}
