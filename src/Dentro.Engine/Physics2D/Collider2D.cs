using Dentro.Engine.Core;

namespace Dentro.Engine.Physics2D;

/// <summary>Base of 2D colliders.</summary>
public abstract class Collider2D : Component
{
}
