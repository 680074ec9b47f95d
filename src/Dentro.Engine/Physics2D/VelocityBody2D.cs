namespace Dentro.Engine.Physics2D;

/// <summary>
/// Moves its object by <see cref="Velocity"/> every fixed step, after the fixed-step callbacks and before the
/// trigger-contact pass; gravity (<see cref="PhysicsWorld.Gravity"/> times <see cref="GravityScale"/>) is added to the
/// velocity first. There is no solid response: the object passes through everything, and its trigger colliders
/// report contacts like any other.
/// </summary>
public sealed class VelocityBody2D : SwitchableComponent
{
    [EditorField] private Vector2 _velocity;
    [EditorField] private float _gravityScale;

    private PhysicsWorld? _physics;

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Multiplier of the world gravity; 0 (the default) means no gravity.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    // A disabled one is never hit, makes no contacts and is not moved.
    private protected override void OnEnabledChanged() => UpdateRegistration();

    internal void Integrate(Vector2 gravity, float dt)
    {
        if (_gravityScale != 0f)
            _velocity += gravity * (_gravityScale * dt);
        if (_velocity.x == 0f && _velocity.y == 0f)
            return;
        var t = Transform;
        var p = t.Position;
        t.Position = new Vector3(p.x + _velocity.x * dt, p.y + _velocity.y * dt, p.z);
    }

    internal override void OnDetached() => UpdateRegistration();

    internal override void OnHierarchyActiveChanged() => UpdateRegistration();

    private void UpdateRegistration()
    {
        var owner = OwnerOrNull;
        bool live = Enabled && !IsDestroyed && owner is not null && owner.Scene is not null && owner.ActiveInHierarchy;
        if (live && _physics is null)
        {
            _physics = owner!.World.Physics;
            _physics.AddBody(this);
        }
        else if (!live && _physics is not null)
        {
            _physics.RemoveBody(this);
            _physics = null;
        }
    }
}
