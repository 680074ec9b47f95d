/*
 * Tests StaticGrid.Ray against a search through every box while the grid's content keeps changing.
 * The colliders only serve as identities: the grid is given random boxes, and the shapes
 * dictionary mirrors what it should hold. Each step changes the content once and then casts ten
 * rays with a visitor that shortens the ray, as a nearest-hit search does. The dictionary and the
 * grid must be changed together, or the comparison has no meaning.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

public class StaticGridTests
{
    // Plays a nearest-hit search: each collider "hits" somewhere past where the ray enters its box (as a concave
    // shape or a box met at a slant would), and the ray is shortened to the best hit so far.
    private struct ShorteningVisitor : IShapeRayVisitor
    {
        public Dictionary<Collider2D, (Aabb Box, float Extra)> Shapes;
        public HashSet<Collider2D> Seen;
        public Vector2 Origin;
        public Vector2 Inv;

        public void Visit(Collider2D collider, ShapeGeometry shape, ref float tMax)
        {
            // Fails if the grid hands over a collider twice in one ray, as could happen to one
            // that spans several cells.
            Assert.True(Seen.Add(collider), "visited twice");
            var (box, extra) = Shapes[collider];
            // The hit lies at or past the entry into the box, so a nearer box can have the farther
            // hit. Writing tMax back shortens the ray for the rest of the grid's walk.
            float hit = box.RayEnter(Origin, Inv, float.MaxValue) + extra;
            if (hit < tMax)
                tMax = hit;
        }
    }

    [Fact]
    public void RaysVisitEveryColliderThatCouldBeatTheBestHit()
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(8);
        var grid = new StaticGrid();
        var shapes = new Dictionary<Collider2D, (Aabb Box, float Extra)>();
        var keys = new Dictionary<Collider2D, int>();
        var colliders = new List<Collider2D>();
        int nextKey = 0;

        Aabb RandomBox()
        {
            float x = rnd.Range(-50f, 50f), y = rnd.Range(-50f, 50f);
            return new Aabb(x, y, x + rnd.Range(0.05f, 2f), y + rnd.Range(0.05f, 1f));
        }
        void Add()
        {
            var c = Scene2D.Box(w, "c", 0, 0);
            var box = RandomBox();
            // About half the colliders are hit right where the ray enters their box, the others up
            // to 4 units later.
            shapes[c] = (box, rnd.Range(0f, 1f) < 0.5f ? 0f : rnd.Range(0f, 4f));
            // Keys count up and are not reused after a removal.
            keys[c] = nextKey;
            grid.Add(nextKey++, c, box, 0);
            colliders.Add(c);
        }
        for (int i = 0; i < 600; i++)
            Add();

        for (int step = 0; step < 200; step++)
        {
            // Shapes that shift a little, grow past their cells or jump, colliders removed and added.
            var c = colliders[rnd.Range(0, colliders.Count)];
            var (box, extra) = shapes[c];
            // Each kind of change comes up 40 times in the 200 steps, so removals and additions
            // cancel out and the grid ends with 600 colliders.
            switch (step % 5)
            {
                case 0:
                    float dx = rnd.Range(-0.1f, 0.1f);
                    box = new Aabb(box.MinX + dx, box.MinY, box.MaxX + dx, box.MaxY);
                    break;
                case 1:
                    box = box.Inflated(rnd.Range(0.5f, 3f));
                    break;
                case 2:
                    box = RandomBox();
                    break;
                case 3:
                    grid.Remove(keys[c]);
                    colliders.Remove(c);
                    shapes.Remove(c);
                    break;
                case 4:
                    Add();
                    break;
            }
            // Skipped for a collider just removed. After an addition, the picked collider is
            // updated with the box it already had.
            if (shapes.ContainsKey(c))
            {
                shapes[c] = (box, extra);
                grid.Update(keys[c], box);
            }

            for (int r = 0; r < 10; r++)
            {
                var o = new Vector2(rnd.Range(-60f, 60f), rnd.Range(-60f, 60f));
                float a = rnd.Range(0f, MathF.Tau);
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // Axis-aligned rays too: they run along cell lines.
                if (r == 0)
                    d = step % 2 == 0 ? Vector2.Right : Vector2.Down;
                var inv = new Vector2(d.x != 0f ? 1f / d.x : 1e30f, d.y != 0f ? 1f / d.y : 1e30f);
                float tol = ShapeMath.Tolerance(o);
                var v = new ShorteningVisitor { Shapes = shapes, Seen = [], Origin = o, Inv = inv };
                float reach = 80f;
                grid.Ray(ref v, o, d, inv, reach, tol);

                // The best hit by brute force, capped at the ray's reach. Every box entered no
                // later than this could still have won, so its collider must have been visited;
                // visiting more than those is allowed.
                float best = reach;
                foreach (var (b, e) in shapes.Values)
                    best = MathF.Min(best, b.RayEnter(o, inv, float.MaxValue) + e);
                foreach (var (col, (b, _)) in shapes)
                    if (b.Inflated(tol).RayEnter(o, inv, best) <= best)
                        Assert.Contains(col, v.Seen);
            }
        }
        Assert.Equal(colliders.Count, grid.Count);
    }
}
