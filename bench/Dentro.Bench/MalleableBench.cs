/*
 * Times a soft block's fixed step at two lattice sizes. Measure builds a template with two child
 * fills, instantiates it and steps the world once before touching the block. Each timed iteration
 * then disturbs the block through Contact or DisplaceSides and calls Step directly, so the world
 * is not stepped again. Both cases share one block, so the second starts from the state the first
 * left.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game;
using World = Dentro.Engine.Core.World;

namespace Dentro.Bench;

/// <summary>
/// One fixed step of a soft block in IMPRESS for the largest lattices in use (240 by 240 and a 4200 by 60 floor,
/// cells of 12): with a 60-unit blob pressing its top side, and while every side point springs back.
/// </summary>
internal sealed class MalleableBench : IBench
{
    public string Name => "malleable";

    private sealed class BenchBlock : MalleablePlatform
    {
        public int Cells = 12;

        private SidePointAction? _press;
        private Vector3 _centre;

        protected override void Initialize()
        {
            _gridCellSize = Cells;
            base.Initialize();
            // Kept in a field so that Contact does not allocate a delegate in every timed
            // iteration.
            _press = Press;
        }

        protected override void Start()
        {
            base.Start();
            ChangeState(DeformationState.SLEEP);
        }

        // What a resting blob's contact does: the top points within 50 units pressed, and the state woken.
        public void Contact(float x)
        {
            int col = GetDeformPointIndex(new Vector3(x, 0f, 0f)).x;
            var top = GetDeformPoint(new IndexPoint2D(col, RowCount));
            // The centre lies 24 units, two cells of 12, above the top point's rest position.
            _centre = top.StaticPosition + new Vector3(0f, 24f, 0f);
            DeformImpressSide(COLLISIONSIDE.TOP, _centre, top.Index, 50f, DeformationState.IMPRESS, _press!);
            ChangeState(DeformationState.IMPRESS);
        }

        private void Press(IndexPoint2D vert, Vector3 direction, Vector3 midPoint, COLLISIONSIDE side)
        {
            var p = GetDeformPoint(vert);
            // Distance is taken from the rest position, so the force does not change as the point
            // sinks. It falls from ImpressForce at 0 to nothing at 50: a point 24 away gets 0.52
            // of it if Map is linear.
            float f = UtilityFunctions.Map(Vector3.Distance(p.StaticPosition, midPoint), 0f, 50f, ImpressForce, 0f);
            p.InstantDeform(direction * f, DeformPoints, midPoint, 50f, 0);
        }

        // Every side point shown 3 units out of place, as after a release.
        public void DisplaceSides()
        {
            foreach (var p in DeformPoints)
                if (p.IsColliderPoint)
                    p.AnimationPosition = p.StaticPosition + new Vector3(0f, 3f, 0f);
            ChangeState(DeformationState.IMPRESS);
        }

        public void Step() => FixedStep();
    }

    public void Run(BenchTable table)
    {
        Measure(table, "240x240", 240f, 240f);
        Measure(table, "4200x60 floor", 4200f, 60f);
    }

    private static void Measure(BenchTable table, string label, float w, float h)
    {
        using var world = new World(WorldOptions.ForTests(1));
        var t = world.CreateTemplateObject("Block");
        t.Layer = 8;
        t.Transform.LocalScale = new Vector3(w, h, 1f);
        t.AddComponent<MeshFilter>();
        t.AddComponent<MeshRenderer>();
        t.AddComponent<PolygonCollider2D>();
        for (int i = 0; i < 2; i++)
        {
            var fill = world.CreateTemplateObject("Fill");
            fill.AddComponent<MeshFilter>();
            fill.AddComponent<MeshRenderer>();
            fill.Transform.SetParent(t.Transform, false);
        }
        t.AddComponent<BenchBlock>();
        var block = world.Instantiate(t).GetComponent<BenchBlock>()!;
        world.Step(1f / 60f);
        float x = w / 2f;

        table.Measure($"malleable {label}: IMPRESS step under a resting blob", 20000, () =>
        {
            block.Contact(x);
            block.Step();
        }, $"{block.DeformPoints.Length} points, contact included", warmup: 20000);
        table.Measure($"malleable {label}: IMPRESS step, every side point springing", 5000, () =>
        {
            // Displaced again each iteration, or later ones would time points that had already
            // sprung back.
            block.DisplaceSides();
            block.Step();
        }, "re-displacement included", warmup: 5000);
    }
}
