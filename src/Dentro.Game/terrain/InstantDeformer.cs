using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// A level marker that dents the deformable block it sits in, once, 0.5 s after it starts (without the dent sound),
/// as a dash from <see cref="SideToDeform"/> would; then it removes itself, block or not.
/// </summary>
public class InstantDeformer : Behaviour
{
    /// <summary>The side of an imagined dashing blob: BOTTOM dents the block's top.</summary>
    public COLLISIONSIDE SideToDeform;

    private CircleCollider2D? _collider;

    public const float MarkerRadius = 6f;
    public const float Delay = 0.5f;

    protected override void Start() => CallLater(nameof(InstanDeform), Delay);

    /// <summary>Dents the block within 6 units through its lattice point nearest the marker (the block refuses a point off its side), then destroys the marker.</summary>
    public void InstanDeform()
    {
        _collider = GetComponent<CircleCollider2D>();
        var pos = Transform.Position;
        var hit = World.Physics.OverlapCircle(pos, MarkerRadius, LayerMask.GetMask("Platform"));
        if (hit != null)
        {
            var block = hit.GetComponent<DeformablePlatform>();
            if (block != null)
                block.Deform(SideToDeform, pos, block.GetDeformPointIndex(pos), false);
        }
        if (_collider != null)
            _collider.Enabled = false;
        Destroy(Owner);
    }
}
