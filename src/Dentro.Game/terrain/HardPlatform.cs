using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>The plain rigid platform: a unit quad stretched by its scale, with a unit-square polygon collider, pivot at the bottom-left.</summary>
[RequiresComponent(typeof(MeshFilter), typeof(MeshRenderer), typeof(PolygonCollider2D))]
public class HardPlatform : Platform
{
    private static readonly Vector2[] s_unitSquare = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];

    /// <summary>Editor data that nothing reads.</summary>
    public SceneObject? HardPlatformHolder;

    /// <summary>Editor data that nothing reads.</summary>
    public bool MakePlatformHolder;

    protected override void Initialize()
    {
        Type = PlatformType.HARD;
        var collider = GetComponent<PolygonCollider2D>();
        if (collider != null)
        {
            collider.PathCount = 1;
            collider.SetPath(0, s_unitSquare);
        }
        base.Initialize();
        var filter = GetComponent<MeshFilter>();
        if (filter != null && filter.SharedMesh == null)
            filter.SharedMesh = new Velqarin.MeshBuilder().CreateUnitQuadMesh();
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.SortingLayerName = Props.SortingLayerName;
            renderer.SortingOrder = Props.SortingLayerOrder;
            // Without a material from the scene the piece takes the world-tinted platform material.
            if (renderer.SharedMaterial == null)
                renderer.SharedMaterial = PlatformMaterial();
        }
    }

    /// <summary>A design-time command that has no effect.</summary>
    public void MakePlatformHolderWithBorders()
    {
    }

    private static Material PlatformMaterial()
    {
        var manager = GameManager.Instance;
        if (manager != null)
            foreach (var m in manager.mainPlatformMaterial)
                if (m != null)
                    return m;
        return new Material { Name = "Platform" };
    }
}
