/*
 * Compares AabbTree with a plain list of the same boxes: a ray or box walk through the tree must
 * meet exactly the colliders found by testing every list entry. Add returns a proxy, which later
 * moves, layer changes and removals need, so the list keeps it beside the box and collider. Each
 * change to the tree must be made to the list as well, or the expected sets go stale. Walks report
 * through the small visitor structs, which gather colliders into a set supplied by the test.
 */
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

/// <summary>The moving colliders' tree: built whole again once worn by leaves put in one at a time.</summary>
public class AabbTreeTests
{
    // Every leaf whose box the ray reaches, the ray never shortened.
    private struct Collect : IRayVisitor
    {
        public HashSet<Collider2D> Met;

        /// <summary>
        /// Leaving tMax alone keeps the ray at full reach, so no leaf is skipped because of one met
        /// earlier. The method can be readonly because it changes the set and not the field.
        /// </summary>
        public readonly void Visit(Collider2D collider, ref float tMax) => Met.Add(collider);
    }

    [Fact]
    public void A_tree_worn_by_inserts_one_at_a_time_is_built_whole_again_and_rays_meet_the_same_leaves()
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(5);
        var tree = new AabbTree();
        var boxes = new List<(Aabb Box, Collider2D Item, int Proxy)>();
        for (int i = 0; i < 1500; i++)
        {
            float x = rnd.Range(0f, 400f), y = rnd.Range(0f, 120f);
            var box = new Aabb(x, y, x + rnd.Range(0.5f, 4f), y + rnd.Range(0.5f, 2f));
            var item = w.CreateObject("c" + i).AddComponent<BoxCollider2D>();
            boxes.Add((box, item, tree.Add(box, item)));
        }
        // Some leaves leave and some move, as in play.
        for (int i = 0; i < 300; i++)
        {
            var (box, item, proxy) = boxes[i];
            var moved = new Aabb(box.MinX + 7f, box.MinY, box.MaxX + 7f, box.MaxY);
            tree.Move(proxy, moved);
            // The tuple taken from the list is a copy, so the moved box has to be written back.
            boxes[i] = (moved, item, proxy);
        }
        // Going from the end down means that RemoveAt never shifts an entry still to be visited;
        // 1400 leaves remain.
        for (int i = boxes.Count - 1; i >= 1400; i--)
        {
            tree.Remove(boxes[i].Proxy);
            boxes.RemoveAt(i);
        }
        int worn = tree.Height;

        // For 1400 leaves log2 is about 10.45, so the height allowed after this call is 11.
        tree.BuildIfWorn();

        // Halved all the way down: no deeper than a balanced tree of as many leaves.
        Assert.True(tree.Height <= (int)System.Math.Ceiling(System.Math.Log2(boxes.Count)), $"height {tree.Height} (worn {worn})");
        for (int r = 0; r < 400; r++)
        {
            var o = new Vector2(rnd.Range(-10f, 420f), rnd.Range(-10f, 130f));
            float angle = rnd.Range(0f, MathF.Tau);
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // A zero component would have an infinite inverse, and 0 times infinity is NaN; 1e30
            // keeps the products finite.
            var inv = new Vector2(d.x != 0f ? 1f / d.x : 1e30f, d.y != 0f ? 1f / d.y : 1e30f);
            float reach = rnd.Range(1f, 150f);
            var visitor = new Collect { Met = [] };
            tree.Ray(ref visitor, o, inv, reach);
            // The expected set uses the same box test on every entry, so a difference points to
            // the walk or to the boxes kept in the tree. A miss has to give an entry distance
            // beyond reach to be left out.
            var expected = boxes.Where(b => b.Box.RayEnter(o, inv, reach) <= reach).Select(b => b.Item).ToHashSet();
            Assert.True(expected.SetEquals(visitor.Met), $"ray {r}: {visitor.Met.Count} leaves met, {expected.Count} reached");
        }
        // Built, it is worn again only by as many inserts as it has leaves.
        tree.BuildIfWorn();
        Assert.True(tree.Height <= (int)System.Math.Ceiling(System.Math.Log2(boxes.Count)));
    }

    [Fact]
    public void WalksForSomeLayersMeetExactlyTheLeavesInThemAsLeavesChangeLayer()
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(9);
        var tree = new AabbTree();
        var leaves = new List<(Aabb Box, Collider2D Item, int Proxy, int Layer)>();
        for (int i = 0; i < 300; i++)
        {
            float x = rnd.Range(0f, 100f), y = rnd.Range(0f, 40f);
            var box = new Aabb(x, y, x + rnd.Range(0.5f, 4f), y + rnd.Range(0.5f, 2f));
            int layer = rnd.Range(0, 4);
            var item = w.CreateObject("c" + i).AddComponent<BoxCollider2D>();
            // The tree takes layers as bits, so layer 3 goes in as 1 << 3 = 8, while the list
            // keeps the plain number.
            leaves.Add((box, item, tree.Add(box, item, 1 << layer), layer));
        }
        for (int round = 0; round < 3; round++)
        {
            // The masks cover layers 0, 1 and 3 alone, 0 and 2 together, all of them, and layer
            // 20, which no leaf has and which must therefore meet nothing.
            foreach (int mask in new[] { 1, 2, 1 << 3, 1 | 4, -1, 1 << 20 })
            {
                for (int r = 0; r < 60; r++)
                {
                    var o = new Vector2(rnd.Range(-5f, 105f), rnd.Range(-5f, 45f));
                    float angle = rnd.Range(0f, MathF.Tau);
                    var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    var inv = new Vector2(d.x != 0f ? 1f / d.x : 1e30f, d.y != 0f ? 1f / d.y : 1e30f);
                    var visitor = new Collect { Met = [] };
                    tree.Ray(ref visitor, o, inv, 60f, mask);
                    var expected = leaves.Where(l => (mask & (1 << l.Layer)) != 0 && l.Box.RayEnter(o, inv, 60f) <= 60f).Select(l => l.Item).ToHashSet();
                    Assert.True(expected.SetEquals(visitor.Met), $"round {round} mask {mask:x} ray {r}");

                    // A box of 16 by 16 around the ray's origin puts the area query through the
                    // same mask.
                    var area = new Aabb(o.x - 8f, o.y - 8f, o.x + 8f, o.y + 8f);
                    var found = new Gather { Met = [] };
                    tree.Query(ref found, area, mask);
                    expected = leaves.Where(l => (mask & (1 << l.Layer)) != 0 && l.Box.Overlaps(area)).Select(l => l.Item).ToHashSet();
                    Assert.True(expected.SetEquals(found.Met), $"round {round} mask {mask:x} box {r}");
                }
            }
            // A third of the leaves change layer, some move (rotations carry the layers along), then a rebuild.
            for (int i = round; i < leaves.Count; i += 3)
            {
                var l = leaves[i];
                // The step is 1, 2 or 3 by round, never a multiple of 4, so each leaf picked
                // really changes layer: layer 3 in round 0 becomes 0.
                l.Layer = (l.Layer + 1 + round) % 4;
                tree.SetLayers(l.Proxy, 1 << l.Layer);
                if (i % 2 == 0)
                {
                    l.Box = new Aabb(l.Box.MinX + 9f, l.Box.MinY, l.Box.MaxX + 9f, l.Box.MaxY);
                    tree.Move(l.Proxy, l.Box);
                }
                leaves[i] = l;
            }
            if (round == 1)
            {
                // Moving leaves to the boxes they already have works the tree without making the
                // list stale. The next round then checks that layers still hold after BuildIfWorn.
                for (int i = 0; i < 400; i++)
                    tree.Move(leaves[i % leaves.Count].Proxy, leaves[i % leaves.Count].Box);
                tree.BuildIfWorn();
            }
        }
    }

    private struct Gather : IBoxVisitor
    {
        public HashSet<Collider2D> Met;

        /// <summary>
        /// Returns true for every leaf, and the test relies on the walk then going on to all the
        /// others that overlap.
        /// </summary>
        public readonly bool Visit(Collider2D collider)
        {
            Met.Add(collider);
            return true;
        }
    }
}
