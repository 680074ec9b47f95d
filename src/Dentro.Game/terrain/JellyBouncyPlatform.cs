namespace Dentro.Game;

/// <summary>The bouncy jelly block; here only its tuning and the calls the player makes.</summary>
public class JellyBouncyPlatform : Platform
{
    public float HorizontalBounceModifier_Normal = 1.5f;
    public float HorizontalBounceModifier_Long;
    public float HorizontalBounceModifier_Flat;

    /// <summary>Upward speed given when a dashing blob bounces off a side.</summary>
    public float HorizontalVerticalBoost = 600f;

    /// <summary>Factor on the reflected vertical speed of a dashing blob.</summary>
    public float VerticalBounceModifier = 1.15f;

    /// <summary>Factor on the reflected vertical speed of a blob that is not dashing.</summary>
    public float NonDashVerticalBounceModifier;

    /// <summary>Seconds of blocked input movement after a side bounce.</summary>
    public float NoMovementTimeAfterCollision = 0.5f;

    /// <summary>Seconds of blocked dashing after a bounce.</summary>
    public float NoDashTimeAfterCollision = 0.15f;

    /// <summary>The kick of the outline near the blob's side that touched.</summary>
    public virtual void BounceEffect(COLLISIONSIDE playerHitSide, bool playerDashed)
    {
    }

    /// <summary>The factor on the reflected horizontal speed for a shape; 1 for any other value.</summary>
    public float GetHorizontalBounceModifier(SHAPE curShape) => curShape switch
    {
        SHAPE.Normal => HorizontalBounceModifier_Normal,
        SHAPE.Long => HorizontalBounceModifier_Long,
        SHAPE.Flat => HorizontalBounceModifier_Flat,
        _ => 1f,
    };
}
