using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Malleable;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Dent;

/// <summary>A deformable block that shows its inner arrays and counts its update events.</summary>
internal sealed class TestDeformable : DeformablePlatform
{
    public int UpdateEvents;

    public Vector2[] ColliderPath => _colliderPositions;
    public Vector3[] Vertices => _vertices;
    public PolygonCollider2D? Collider => _polygonCollider;
    public bool Feedback => _feedback;
    public COLLISIONSIDE FeedbackSide => _feedbackCollisionSide;
    public PlatformHighlighter? Highlighter => _highlighter;

    public CollisionSideInfo ImpressionInfo => _impressionInfo;

    public void SetImpressionSide(COLLISIONSIDE side) => _impressionInfo.Side = side;

    protected override void Initialize()
    {
        base.Initialize();
        OnUpdatePlatformEvent += () => UpdateEvents++;
    }
}

internal static class DentFixture
{
    public const float Frame = 1f / 60f;

    /// <summary>Four default presets: dent, reform with a throw, reform without, quiver.</summary>
    public static SpringIdentity[] Presets() => [new(), new(), new(), new()];

    /// <summary>A started deformable block with its pivot at (x, y) and scale (w, h); its cell size follows from the scale.</summary>
    public static TestDeformable Block(EngineWorld world, float x, float y, float w, float h, Action<TestDeformable>? setup = null,
        Material? outline = null)
    {
        var t = world.CreateTemplateObject("Deformable");
        t.Layer = BlockFixture.PlatformLayer;
        t.Tag = "DeformablePlatform";
        t.Transform.LocalPosition = new Vector3(x, y, 0f);
        t.Transform.LocalScale = new Vector3(w, h, 1f);
        t.AddComponent<MeshFilter>();
        t.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.5f, 0.5f, 0.5f, 1f) };
        t.AddComponent<PolygonCollider2D>();
        for (int i = 0; i < 2; i++)
        {
            var fill = world.CreateTemplateObject(i == 0 ? "FillV" : "FillH");
            fill.AddComponent<MeshFilter>();
            fill.AddComponent<MeshRenderer>();
            fill.Transform.SetParent(t.Transform, false);
        }
        if (outline != null)
            t.AddComponent<PlatformHighlighter>().OutlineMaterial = outline;
        var b = t.AddComponent<TestDeformable>();
        b.SpringOptions = Presets();
        setup?.Invoke(b);
        var block = world.Instantiate(t).GetComponent<TestDeformable>()!;
        world.Step(Frame);
        return block;
    }

    /// <summary>The 240 by 432 block: cells of 24, 10 columns and 18 rows, a band one cell deep.</summary>
    public static TestDeformable Cell24(EngineWorld world, Action<TestDeformable>? setup = null) => Block(world, 0f, 0f, 240f, 432f, setup);

    /// <summary>Dents side (the block's) at row or column i from 24 units outside, as a dash would.</summary>
    public static bool Dash(DeformablePlatform b, COLLISIONSIDE blockSide, int i)
    {
        var idx = blockSide switch
        {
            COLLISIONSIDE.LEFT => new IndexPoint2D(0, i),
            COLLISIONSIDE.RIGHT => new IndexPoint2D(b.ColumnCount, i),
            COLLISIONSIDE.TOP => new IndexPoint2D(i, b.RowCount),
            _ => new IndexPoint2D(i, 0),
        };
        var p = b.GetDeformPoint(idx).StaticPosition;
        var mid = blockSide switch
        {
            COLLISIONSIDE.LEFT => p - new Vector3(24f, 0f, 0f),
            COLLISIONSIDE.RIGHT => p + new Vector3(24f, 0f, 0f),
            COLLISIONSIDE.TOP => p + new Vector3(0f, 24f, 0f),
            _ => p - new Vector3(0f, 24f, 0f),
        };
        return b.Deform(UtilityFunctions.GetOppositeCollisionSide(blockSide), mid, idx, false);
    }

    /// <summary>Fixed steps (of 0.02 s) until the block sleeps, at most limit.</summary>
    public static int StepsToSleep(EngineWorld world, MalleablePlatform b, int limit = 2000)
    {
        long start = world.Time.FixedStepCount;
        for (int f = 0; f < limit && b.CurrentState != DeformationState.SLEEP; f++)
            world.Step(Frame);
        return (int)(world.Time.FixedStepCount - start);
    }

    /// <summary>Largest distance between any point's displayed and settled positions.</summary>
    public static float Unsettled(MalleablePlatform b)
    {
        float worst = 0f;
        foreach (var p in b.DeformPoints)
            worst = MathF.Max(worst, Vector3.Distance(p.AnimationPosition, p.StaticPosition));
        return worst;
    }

    /// <summary>Largest distance between any point's settled and rest positions.</summary>
    public static float Dented(MalleablePlatform b)
    {
        float worst = 0f;
        foreach (var p in b.DeformPoints)
            worst = MathF.Max(worst, Vector3.Distance(p.OriginalPosition, p.StaticPosition));
        return worst;
    }

    public static DeformPoint At(this MalleablePlatform b, int x, int y) => b.GetDeformPoint(new IndexPoint2D(x, y));
}
