using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Malleable;

/// <summary>A malleable block with a chosen cell size that sleeps after set-up (as both kinds do) and shows its inner arrays.</summary>
internal sealed class TestBlock : MalleablePlatform
{
    public int Cells = 6;

    public Vector3[] Vertices => _vertices;
    public Vector2[] Uvs => _uvs;
    public Vector2[] ColliderPath => _colliderPositions;
    public PolygonCollider2D? Collider => _polygonCollider;
    public Mesh? BandMesh => _mesh;
    public Mesh? VerticalFill => _innerVMeshFilter == null ? null : _innerVMeshFilter.SharedMesh;
    public Mesh? HorizontalFill => _innerHMeshFilter == null ? null : _innerHMeshFilter.SharedMesh;
    public MeshRenderer? VerticalFillRenderer => _innerVMeshRenderer;
    public MeshRenderer? HorizontalFillRenderer => _innerHMeshRenderer;
    public Material? TintedMaterial => _tintedMaterial;

    public int UpdateEvents;

    public CollisionSideInfo ImpressionInfo => _impressionInfo;

    public void SetState(DeformationState state) => ChangeState(state);

    /// <summary>A DEFORM state with no actions, as the dash-deformable kind has one.</summary>
    public void AddDeformState() => _stateMachine.AddState(DeformationState.DEFORM);

    protected override void Initialize()
    {
        _gridCellSize = Cells;
        base.Initialize();
        OnUpdatePlatformEvent += () => UpdateEvents++;
    }

    protected override void Start()
    {
        base.Start();
        ChangeState(DeformationState.SLEEP);
    }
}

internal static class BlockFixture
{
    public const int PlatformLayer = 8;
    public const int PlayerLayer = 9;

    public static EngineWorld NewWorld()
    {
        return new EngineWorld(WorldOptions.ForTests());
    }

    /// <summary>A block with its pivot at (x, y), scale (w, h), a polygon collider, a band mesh and two fill children;
    /// initialised (lattice built) but not yet started.</summary>
    public static TestBlock Block(EngineWorld world, float x, float y, float w, float h, int cells, Action<TestBlock>? setup = null)
    {
        var t = world.CreateTemplateObject("Block");
        t.Layer = PlatformLayer;
        t.Transform.LocalPosition = new Vector3(x, y, 0f);
        t.Transform.LocalScale = new Vector3(w, h, 1f);
        t.AddComponent<MeshFilter>();
        t.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        t.AddComponent<PolygonCollider2D>();
        for (int i = 0; i < 2; i++)
        {
            var fill = world.CreateTemplateObject(i == 0 ? "FillV" : "FillH");
            fill.AddComponent<MeshFilter>();
            fill.AddComponent<MeshRenderer>();
            fill.Transform.SetParent(t.Transform, false);
        }
        var b = t.AddComponent<TestBlock>();
        b.Cells = cells;
        setup?.Invoke(b);
        return world.Instantiate(t).GetComponent<TestBlock>()!;
    }

    /// <summary>A started block: one frame has run its set-up.</summary>
    public static TestBlock StartedBlock(EngineWorld world, float x, float y, float w, float h, int cells, Action<TestBlock>? setup = null)
    {
        var b = Block(world, x, y, w, h, cells, setup);
        world.Step(1f / 60f);
        return b;
    }

    /// <summary>A solid box on the platform layer covering (x, y) to (x + w, y + h).</summary>
    public static SceneObject Box(EngineWorld world, float x, float y, float w, float h, int layer = PlatformLayer)
    {
        var o = world.CreateObject("Box");
        o.Layer = layer;
        o.Transform.LocalPosition = new Vector3(x + w / 2f, y + h / 2f, 0f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(w, h);
        return o;
    }

    /// <summary>
    /// The player: a 60-unit blob with its bottom-left corner at (x, y), its child "Anchor", and a trigger box a
    /// little larger than the blob so that blocks it touches hear contacts; gravity pulls it down when given.
    /// </summary>
    public static Character2DPhysics Blob(EngineWorld world, float x, float y, float gravity = 0f)
    {
        var body = Dentro.Game.Tests.Player.BlobRig.Blob(world, x, y, 3, gravity);
        var o = body.Owner;
        o.AddComponent<CharacterBehaviour>().SquashStates = Shapes();
        var anchor = world.CreateObject("Anchor");
        anchor.Transform.SetParent(o.Transform, false);
        anchor.AddComponent<PlayerAnchor>();
        var trigger = o.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(64f, 64f);
        trigger.Offset = new Vector2(30f, 30f);
        return body;
    }

    /// <summary>The player template's shape table: Normal 60 by 60, Long 20 by 106, Flat 83 by 30.</summary>
    public static SquashStateEngine Shapes() => new(
        new SquashStateProperties { Shape = SHAPE.Flat, Size = new Vector2(83f, 30f) },
        new SquashStateProperties { Shape = SHAPE.Normal, Size = new Vector2(60f, 60f) },
        new SquashStateProperties { Shape = SHAPE.Long, Size = new Vector2(20f, 106f) });

    public static DeformPoint At(this MalleablePlatform b, int x, int y) => b.GetDeformPoint(new IndexPoint2D(x, y));
}
