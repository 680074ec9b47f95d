using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Core;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>This world's 2D physics: colliders, queries, trigger contacts and velocity bodies.</summary>
    public PhysicsWorld Physics => _physics ??= GetSystem<PhysicsWorld>();
}
