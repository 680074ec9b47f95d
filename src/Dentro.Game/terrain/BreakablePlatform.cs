using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>A block a dash can break; here only the calls the player makes.</summary>
public class BreakablePlatform : Platform
{
    /// <summary>True once the block has been broken; read through this type it hides the engine's flag of a destroyed component.</summary>
    public new bool IsDestroyed;

    /// <summary>Whether a dash of the blob behind coll breaks the block.</summary>
    public virtual bool WillBreak(Collider2D coll) => false;

    /// <summary>The break by the blob.</summary>
    public virtual void BreakPlatform(Character2DPhysics physicsBody, COLLISIONSIDE collidedSide, bool applySpeedReduction)
    {
    }

    /// <summary>A shake of the block by offset for duration seconds, when the blob hits it without breaking it.</summary>
    public virtual void StartShudder(Vector2 offset, float duration)
    {
    }

    /// <summary>No effect; called after <see cref="StartShudder"/>.</summary>
    public virtual void StartCrumble(COLLISIONSIDE contactSide)
    {
    }
}
