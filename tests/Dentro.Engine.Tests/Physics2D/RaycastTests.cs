/*
 * Checks the 2D ray and point queries of the physics world against answers worked out by hand or
 * by testing colliders one by one. A test creates its own world, places shapes in it, casts
 * through w.Physics and compares distance, point, normal and collider. The early tests fix the
 * geometry rules for single shapes, the middle ones cover filters, tie order and scene changes
 * made between queries, and the late ones compare random levels with direct calls to
 * ShapeMath.Ray. Random tests draw level and rays from one seeded generator, so adding, removing
 * or reordering a draw changes the scenes and rays that follow it.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using static Dentro.Engine.Tests.Physics2D.Scene2D;

namespace Dentro.Engine.Tests.Physics2D;

/// <summary>
/// Sizes the expected numbers rest on: Box without a size spans 1 each way from its centre, Circle
/// has radius 1, Square(r) reaches r each way, and U covers x 0 to 3 with a notch from x 1 to 2
/// whose floor is at y 1. Changing a default in the scene helpers shifts the distances throughout.
/// </summary>
public class RaycastTests
{
    /// <summary>One shape per case, hit from outside: distance, point and normal.</summary>
    public static TheoryData<string, float, float, float, float, float, float, float, float, float> Shapes => new()
    {
        // shape, ox, oy, dx, dy, distance, px, py, nx, ny
        { "box", -5, 0, 1, 0, 4, -1, 0, -1, 0 },
        { "box", 0.5f, 5, 0, -3, 4, 0.5f, 1, 0, 1 },
        { "box", 5, -0.25f, -1, 0, 4, 1, -0.25f, 1, 0 },
        { "circle", 0, 0, 1, 0, 2, 2, 0, -1, 0 },
        { "circle", 3, -4, 0, 1, 3, 3, -1, 0, -1 },
        { "box turned 90", -5, 0.5f, 1, 0, 4, -1, 0.5f, -1, 0 },
        { "box turned 90", 0, 5, 0, -1, 3, 0, 2, 0, 1 },
        { "polygon scaled 3x1 at 10", 0, 0, 1, 0, 8.5f, 8.5f, 0, -1, 0 },
        { "polygon scaled 3x1 at 10", 10, 5, 0, -1, 4.5f, 10, 0.5f, 0, 1 },
        { "U", 1.5f, 5, 0, -1, 4, 1.5f, 1, 0, 1 },
        { "U", -1, 2, 1, 0, 1, 0, 2, -1, 0 },
        { "U", 1.5f, 2, 1, 0, 0.5f, 2, 2, -1, 0 },
        { "U", 1.5f, 2, -1, 0, 0.5f, 1, 2, 1, 0 },
        { "U", 4, 2, -1, 0, 1, 3, 2, 1, 0 },
        { "U reversed", 1.5f, 2, 1, 0, 0.5f, 2, 2, -1, 0 },
        { "edge", 0.5f, 3, 0, -1, 3, 0.5f, 0, 0, 1 },
        { "edge", 0.5f, -3, 0, 1, 3, 0.5f, 0, 0, -1 },
        { "edge square", 0, 0, 1, 0, 2, 2, 0, -1, 0 },
    };

    /// <summary>
    /// Adds the named shape to the world for the table-driven tests. A name with no case adds
    /// nothing, so a mistyped row shows up as a missed ray instead of an error here.
    /// </summary>
    private static void Build(World w, string shape)
    {
        switch (shape)
        {
            case "box":
                Box(w, "s", 0, 0);
                break;
            case "circle":
                Circle(w, "s", 3, 0);
                break;
            case "box turned 90":
                // Width 4 and height 2 swap under the quarter turn, so the box covers x -1 to 1
                // and y -2 to 2. A ray from x -5 therefore travels 4, and one from y 5 travels 3;
                // ignoring the angle would give 3 and 4.
                Box(w, "s", 0, 0, 4, 2, angle: 90);
                break;
            case "polygon scaled 3x1 at 10":
                // Scale stretches the half size 0.5 to 1.5 along x and leaves y alone, giving x
                // 8.5 to 11.5 and y -0.5 to 0.5. This catches a scale that is dropped or applied
                // to the position as well.
                Polygon(w, "s", 10, 0, Square(0.5f), sx: 3, sy: 1);
                break;
            case "U":
                Polygon(w, "s", 0, 0, U);
                break;
            case "U reversed":
                // The same outline wound the other way. Its row repeats one from "U" with the same
                // expected normal, so outward must not depend on the order of the points.
                Polygon(w, "s", 0, 0, [.. U.Reverse()]);
                break;
            case "edge":
                // An open line has two faces: the rows from above and below expect normals (0, 1)
                // and (0, -1), so the normal turns towards the side the ray comes from.
                Edge(w, "s", new(-2, 0), new(2, 0));
                break;
            case "edge square":
                // The first point is repeated at the end to close the loop, since the path is
                // given as a chain of points. It looks like a box but has no interior.
                Edge(w, "s", new(-2, -2), new(2, -2), new(2, 2), new(-2, 2), new(-2, -2));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void RayHitsShapeFromOutside(string shape, float ox, float oy, float dx, float dy, float distance, float px, float py, float nx, float ny)
    {
        using var w = TestWorld.Create();
        Build(w, shape);
        // Directions need not have unit length. The row with direction (0, -3) from y 5 expects
        // distance 4 to the face at y 1, so distance is in world units and not in multiples of the
        // direction.
        var hit = w.Physics.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), 100f);
        Assert.True(hit);
        Assert.Equal(distance, hit.Distance, 5);
        AssertNear(new Vector2(px, py), hit.Point);
        // Axis normals are exact, not merely close.
        Assert.Equal(new Vector2(nx, ny), hit.Normal);
        // Fraction is the share of the requested length: a hit at 4 on a ray of 100 gives 0.04.
        Assert.Equal(distance / 100f, hit.Fraction, 6);
        // A ray has no width, so the centre of the cast shape at impact is the hit point itself.
        Assert.Equal(hit.Point, hit.Centroid);
    }

    [Fact]
    public void TurnedPolygonGivesTheTurnedEdgeNormal()
    {
        using var w = TestWorld.Create();
        Polygon(w, "s", 2, 1, Square(1f), angle: 30);
        // The bottom face normal (0, -1) turned 30 degrees counter-clockwise, which is about (0.5,
        // -0.866). Starting 5 out along it and casting back meets the face 1 from the centre,
        // hence distance 4.
        var outward = new Vector2(MathF.Sin(30f * MathF.PI / 180f), -MathF.Cos(30f * MathF.PI / 180f));
        var origin = new Vector2(2, 1) + outward * 5f;
        // The doubled direction must change neither the distance nor the unit length of the
        // normal, both asserted below.
        var hit = w.Physics.Raycast(origin, -outward * 2f);
        Assert.Equal(4f, hit.Distance, 4);
        AssertNear(outward, hit.Normal);
        Assert.Equal(1f, hit.Normal.Magnitude, 6);
    }

    /// <summary>
    /// A ray that begins in solid matter has no face to report, so the rule is distance 0, the
    /// origin as point, and the reversed unit direction as normal. Direction (3, 4) has length 5,
    /// which gives (-0.6, -0.8).
    /// </summary>
    [Theory]
    [InlineData("box", 0.2f, 0.3f)]
    [InlineData("circle", 3.5f, 0.2f)]
    [InlineData("U", 0.5f, 2.5f)]
    [InlineData("polygon scaled 3x1 at 10", 11.2f, 0f)]
    public void RayStartingInsideReportsDistanceZeroAgainstItsDirection(string shape, float ox, float oy)
    {
        using var w = TestWorld.Create();
        Build(w, shape);
        var origin = new Vector2(ox, oy);
        var hit = w.Physics.Raycast(origin, new Vector2(3, 4), 10f);
        Assert.True(hit);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(0f, hit.Fraction);
        Assert.Equal(origin, hit.Point);
        AssertNear(new Vector2(-0.6f, -0.8f), hit.Normal, 1e-6f);
    }

    [Fact]
    public void EdgesHaveNoInside()
    {
        using var w = TestWorld.Create();
        Build(w, "edge square");
        // Starting in the middle of the closed loop must not count as inside. The ray runs on to
        // the line at y 2 and gets a normal that faces back to it.
        var hit = w.Physics.Raycast(Vector2.Zero, Vector2.Up, 10f);
        Assert.Equal(2f, hit.Distance);
        Assert.Equal(Vector2.Down, hit.Normal);
    }

    [Theory]
    // On the top face of a 2×2 box at the origin: into it hits at once with the face normal; away or along it does not.
    [InlineData(0.3f, 1f, 0f, -1f, true, 0f, 1f)]
    [InlineData(0.3f, 1f, 1f, -1f, true, 0f, 1f)]
    [InlineData(0.3f, 1f, 0f, 1f, false, 0f, 0f)]
    [InlineData(0.3f, 1f, 1f, 0f, false, 0f, 0f)]
    [InlineData(-1f, 1f, 1f, 0f, false, 0f, 0f)]
    [InlineData(1f, 0.2f, -1f, 0f, true, 1f, 0f)]
    [InlineData(-1f, 1f, 1f, -1f, true, 0f, 1f)] // a tie at a corner goes to the lower edge
    [InlineData(-1f, 1f, -1f, 1f, false, 0f, 0f)]
    public void RayStartingOnTheBoundaryHitsOnlyWhenHeadingInward(float ox, float oy, float dx, float dy, bool hits, float nx, float ny)
    {
        using var w = TestWorld.Create();
        Box(w, "s", 0, 0);
        var hit = w.Physics.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), 10f);
        // The explicit cast turns the hit into its yes or no value, so it can be compared with the
        // row's flag. Rows that expect a miss carry 0, 0 as filler for the normal, which is why
        // the normal is checked under the condition below.
        Assert.Equal(hits, (bool)hit);
        if (hits)
        {
            Assert.Equal(0f, hit.Distance);
            Assert.Equal(new Vector2(nx, ny), hit.Normal);
        }
    }

    [Fact]
    public void RayFromAHitPointOnASlopeDoesNotReHitTheSlopeWhenLeaving()
    {
        // A probe restarted at a hit point (rounded onto or just under the surface) must not stick to it.
        using var w = TestWorld.Create();
        // The slope runs from (30, 10) to (50, 23) in the world. At x 43.3 it lies at about y
        // 18.645, a value floats cannot hold exactly, so the hit point lands slightly off the
        // surface, which is the state this test needs.
        Polygon(w, "ramp", 40, 20, [new(-10, -10), new(10, -10), new(10, 3)]);
        var down = w.Physics.Raycast(new Vector2(43.3f, 40f), Vector2.Down, 100f);
        Assert.True(down);
        // Two ways of leaving, straight up and along the normal. If the rounded start counted as
        // inside, either cast would report a hit at distance 0.
        Assert.False(w.Physics.Raycast(down.Point, Vector2.Up, 100f));
        Assert.False(w.Physics.Raycast(down.Point, down.Normal, 100f));
        var again = w.Physics.Raycast(down.Point, Vector2.Down, 100f);
        Assert.Equal(0f, again.Distance);
        // The slope's own normal tells this apart from an inside start, which would give the
        // reversed direction (0, 1). Points within rounding of the surface must follow the
        // boundary rule.
        AssertNear(down.Normal, again.Normal);
    }

    [Fact]
    public void RayAlongAFaceTouchesItsNearCorner()
    {
        using var w = TestWorld.Create();
        Box(w, "s", 0, 0);
        // The ray runs exactly along the top face at y 1. Coming from outside it touches the
        // corner at (-1, 1) and reports the left side, whereas a ray that starts on the face and
        // runs along it misses, as the boundary rows require.
        var hit = w.Physics.Raycast(new Vector2(-5, 1), Vector2.Right, 10f);
        Assert.Equal(4f, hit.Distance);
        Assert.Equal(new Vector2(-1, 1), hit.Point);
        Assert.Equal(Vector2.Left, hit.Normal);

        // The same for a line seen end on: the ray meets the end at x 10 after 5 units, and with
        // no side to face, the normal points back against the ray.
        Edge(w, "e", new(10, 5), new(12, 5));
        var along = w.Physics.Raycast(new Vector2(5, 5), Vector2.Right, 10f);
        Assert.Equal(5f, along.Distance);
        Assert.Equal(Vector2.Left, along.Normal);
    }

    [Fact]
    public void RayThroughAVertexHitsItTheSameWayEveryRun()
    {
        Vector2 first = default;
        // A fresh world per run makes sure that the choice between the two edges at the vertex
        // comes from the geometry and not from leftover state.
        for (int run = 0; run < 3; run++)
        {
            using var w = TestWorld.Create();
            Polygon(w, "d", 0, 0, Diamond);
            var hit = w.Physics.Raycast(new Vector2(0, 5), Vector2.Down, 10f);
            Assert.Equal(4f, hit.Distance);
            Assert.Equal(new Vector2(0, 1), hit.Point);
            Assert.Equal(0.70710677f, hit.Normal.y, 5);
            // Either edge that meets at the top vertex is acceptable, so the sign of x is left
            // open here. Both components are 1/√2 in size; the comparison with the first run below
            // then pins the sign across runs.
            Assert.Equal(0.70710677f, MathF.Abs(hit.Normal.x), 5);
            if (run == 0)
                first = hit.Normal;
            Assert.Equal(first, hit.Normal);

            var side = w.Physics.Raycast(new Vector2(-5, 0), Vector2.Right, 10f);
            Assert.Equal(4f, side.Distance);
            // Both edges at the left vertex lean left, so a negative x holds whichever one is
            // chosen.
            Assert.True(side.Normal.x < 0f);
        }
    }

    /// <summary>
    /// Boxes at x 0 and x 2 touch along x 1, and a ray down that line meets both tops at exactly
    /// distance 4. Creation order has to break the tie, so the test builds the pair in both orders.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SharedEdgeGoesToTheColliderMadeFirst(bool leftFirst)
    {
        using var w = TestWorld.Create();
        BoxCollider2D left, right;
        if (leftFirst)
        {
            left = Box(w, "left", 0, 0);
            right = Box(w, "right", 2, 0);
        }
        else
        {
            right = Box(w, "right", 2, 0);
            left = Box(w, "left", 0, 0);
        }
        var hit = w.Physics.Raycast(new Vector2(1, 5), Vector2.Down, 10f);
        Assert.Equal(4f, hit.Distance);
        Assert.Equal(Vector2.Up, hit.Normal);
        Assert.Same(leftFirst ? left : right, hit.Collider);

        var all = new RaycastHit2D[4];
        // The tie rule holds for the list of hits too: both colliders are reported, the earlier
        // made one first.
        Assert.Equal(2, w.Physics.RaycastAll(new Vector2(1, 5), Vector2.Down, all, 10f));
        Assert.Same(leftFirst ? left : right, all[0].Collider);
        Assert.Same(leftFirst ? right : left, all[1].Collider);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StaticRowSharesItsEdgesByCreationOrder(bool rightToLeft)
    {
        // Enough static colliders that the ray grid lays them out in cells, not in its short list.
        using var w = TestWorld.Create();
        var row = new BoxCollider2D[24];
        for (int i = 0; i < row.Length; i++)
        {
            // The array is indexed by place while creation runs in either direction. With
            // rightToLeft the first box made goes to index 23 at x 46, so position and age
            // disagree.
            int at = rightToLeft ? row.Length - 1 - i : i;
            row[at] = Box(w, "b" + at, at * 2f, 0);
            row[at].IsStatic = true;
        }
        var all = new RaycastHit2D[4];
        for (int i = 0; i + 1 < row.Length; i++)
        {
            // Picks the older box of the pair as the expected winner. The shared edge lies at 2i +
            // 1: for i = 3 the ray falls at x 7, between the boxes centred on 6 and 8.
            var (first, second) = rightToLeft ? (row[i + 1], row[i]) : (row[i], row[i + 1]);
            var from = new Vector2(i * 2f + 1f, 5f);
            var hit = w.Physics.Raycast(from, Vector2.Down, 10f);
            Assert.Same(first, hit.Collider);
            Assert.Equal(4f, hit.Distance);
            Assert.Equal(Vector2.Up, hit.Normal);
            Assert.Equal(2, w.Physics.RaycastAll(from, Vector2.Down, all, 10f));
            Assert.Same(first, all[0].Collider);
            Assert.Same(second, all[1].Collider);
        }
    }

    [Fact]
    public void BuffersGetTheNearestHitsFirstAndEachColliderOnce()
    {
        using var w = TestWorld.Create();
        // Far is made before near so that creation order differs from distance order; a result
        // that merely followed creation would fail.
        var far = Box(w, "far", 9, 0);
        var near = Box(w, "near", 3, 0);
        Box(w, "behind", -3, 0);
        // Shifted by 1.5, the U straddles the ray, which crosses the left arm, the gap and the
        // right arm. Several edges are cut, yet the collider may appear once, at its nearest
        // crossing of 4.5.
        var mid = Polygon(w, "mid", 6, 0, U.Select(p => p - new Vector2(1.5f, 1.5f)).ToArray());

        var one = new RaycastHit2D[1];
        Assert.Equal(1, w.Physics.Raycast(Vector2.Zero, Vector2.Right, one, 20f));
        Assert.Same(near, one[0].Collider);

        // A buffer smaller than the number of hits must keep the nearest ones, so the box at
        // distance 8 is the one left out.
        var two = new RaycastHit2D[2];
        Assert.Equal(2, w.Physics.Raycast(Vector2.Zero, Vector2.Right, two, 20f));
        Assert.Equal([near, mid], two.Select(h => h.Collider));

        var all = w.Physics.RaycastAll(Vector2.Zero, Vector2.Right, 20f);
        Assert.Equal([near, mid, far], all.Select(h => h.Collider));
        Assert.Equal([2f, 4.5f, 8f], all.Select(h => h.Distance));

        // A length of 7 stops short of the box at 8, and two slots suffice for the hits at 2 and
        // 4.5.
        Assert.Equal(2, w.Physics.RaycastAll(Vector2.Zero, Vector2.Right, all.AsSpan(0, 2).ToArray(), 7f));
    }

    [Fact]
    public void MasksLayersDepthAndTheTriggerSetting()
    {
        using var w = TestWorld.Create();
        // Four boxes in a line along the ray, each nearer one hiding the next. Every assert below
        // filters out what stands in front, so the collider returned shows which filter took
        // effect.
        var player = Box(w, "player", 3, 0, layer: 9);
        var ignored = Box(w, "ignored", 6, 0, layer: Physics2DSettings.IgnoreRaycastLayer);
        var trigger = Box(w, "trigger", 9, 0);
        trigger.IsTrigger = true;
        var deep = Box(w, "deep", 12, 0);
        deep.Transform.Position = new Vector3(12, 0, 5);
        var p = w.Physics;

        Assert.Same(player, p.Raycast(Vector2.Zero, Vector2.Right, 20f).Collider);
        // Taking the player's layer out of the default mask also leaves the second box unseen,
        // because the default mask omits its layer. The next in line is the trigger.
        Assert.Same(trigger, p.Raycast(Vector2.Zero, Vector2.Right, 20f, Physics2DSettings.DefaultRaycastLayers & ~LayerMask.GetMask("Player")).Collider);
        // The ignored layer is reachable when the mask names it; it is left out by the default
        // mask and not by the query itself.
        Assert.Same(ignored, p.Raycast(Vector2.Zero, Vector2.Right, 20f, 1 << 2).Collider);

        // Mask 1 admits both the trigger and the deep box. With triggers switched off the ray
        // passes the one at x 9 and reaches the one at x 12, without any step in between.
        p.QueriesHitTriggers = false;
        Assert.Same(deep, p.Raycast(Vector2.Zero, Vector2.Right, 20f, 1).Collider);
        Assert.False(p.Raycast(Vector2.Zero, Vector2.Right, 20f, 1, minDepth: -1, maxDepth: 1));
        // Depth is the collider's z, here 5, and both limits are inclusive: a range of 5 to 5
        // still finds it, while -1 to 1 above does not.
        Assert.Same(deep, p.Raycast(Vector2.Zero, Vector2.Right, 20f, 1, minDepth: 5, maxDepth: 5).Collider);
        // Point queries obey the same trigger setting, and turning it back on takes effect at the
        // next query.
        Assert.Null(p.OverlapPointCollider(new Vector2(9, 0)));
        p.QueriesHitTriggers = true;
        Assert.Same(trigger, p.OverlapPointCollider(new Vector2(9, 0)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ObjectsThatChangeLayerAreFoundInTheirNewLayerOnly(bool isStatic)
    {
        // Walks for a few layers leave out subtrees with none of them: a layer change must reach the tree.
        using var w = TestWorld.Create();
        var p = w.Physics;
        var boxes = new List<BoxCollider2D>();
        for (int i = 0; i < 40; i++)
        {
            // Boxes stand at 3, 6, 9 and so on, with gaps of 1 between them. All start on layer 8,
            // so the cast for layer 9 further down must miss before the change.
            var b = Box(w, "b" + i, 3 + 3 * i, 0, layer: 8);
            b.IsStatic = isStatic;
            boxes.Add(b);
        }
        var moved = boxes[25];
        Assert.Same(boxes[0], p.Raycast(Vector2.Zero, Vector2.Right, 200f, 1 << 8).Collider);
        Assert.False(p.Raycast(Vector2.Zero, Vector2.Right, 200f, 1 << 9));

        moved.Owner.Layer = 9;
        Assert.Same(moved, p.Raycast(Vector2.Zero, Vector2.Right, 200f, 1 << 9).Collider);
        Assert.Same(moved, p.OverlapPointCollider(moved.Transform.Position, 1 << 9));
        Assert.Null(p.OverlapPointCollider(moved.Transform.Position, 1 << 8));
        // Box 25 is centred on x 78 and begins at 77, so a ray from 76.5 would meet it first.
        // Having left layer 8 it must be passed over in favour of box 26.
        Assert.Same(boxes[26], p.Raycast(new Vector2(76.5f, 0), Vector2.Right, 200f, 1 << 8).Collider);
        var hits = new RaycastHit2D[64];
        Assert.Equal(1, p.RaycastAll(Vector2.Zero, Vector2.Right, hits, 200f, 1 << 9));

        // Back again, and a layer change while switched off is seen when it is switched on.
        moved.Owner.Layer = 8;
        Assert.False(p.Raycast(Vector2.Zero, Vector2.Right, 200f, 1 << 9));
        moved.Owner.SetActive(false);
        moved.Owner.Layer = 10;
        moved.Owner.SetActive(true);
        Assert.Same(moved, p.Raycast(Vector2.Zero, Vector2.Right, 200f, 1 << 10).Collider);
        // Forty boxes less the one moved to layer 10. The 64 slots leave room, so the count is not
        // cut by the buffer.
        Assert.Equal(39, p.RaycastAll(Vector2.Zero, Vector2.Right, hits, 200f, 1 << 8));
    }

    /// <summary>
    /// Zero, NaN or infinite directions and zero, negative or NaN lengths describe no ray. The
    /// overloads must agree on this: the buffer forms return 0, the single form converts to false
    /// and the array form returns an empty array rather than null.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(float.NaN, 1f, 10f)]
    [InlineData(1f, float.PositiveInfinity, 10f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 0f, -3f)]
    [InlineData(1f, 0f, float.NaN)]
    [InlineData(1f, 0f, float.NegativeInfinity)]
    public void DegenerateRaysHitNothingAndDoNotThrow(float dx, float dy, float distance)
    {
        using var w = TestWorld.Create();
        Box(w, "s", 0, 0);
        var buffer = new RaycastHit2D[3];
        var origin = new Vector2(-0.5f, 0f); // inside, so any cast that runs would hit
        Assert.Equal(0, w.Physics.Raycast(origin, new Vector2(dx, dy), buffer, distance));
        Assert.Equal(0, w.Physics.RaycastAll(origin, new Vector2(dx, dy), buffer, distance));
        Assert.False(w.Physics.Raycast(origin, new Vector2(dx, dy), distance));
        Assert.Empty(w.Physics.RaycastAll(origin, new Vector2(dx, dy), distance));
    }

    [Fact]
    public void InfiniteRaysReachFarCollidersWithFractionZero()
    {
        using var w = TestWorld.Create();
        var far = Box(w, "far", 5000, 0);
        Box(w, "other", 0, 300);
        var hit = w.Physics.Raycast(Vector2.Zero, Vector2.Right);
        Assert.Same(far, hit.Collider);
        Assert.Equal(4999f, hit.Distance);
        // With no length given the ray is unbounded, and a finite 4999 divided by infinity is 0.
        // Code that reads Fraction must not take 0 as a start inside the collider.
        Assert.Equal(0f, hit.Fraction);
        Assert.False(w.Physics.Raycast(Vector2.Zero, Vector2.Left));
        // A zero direction stays a miss even when the length is unlimited.
        Assert.False(w.Physics.Raycast(new Vector2(-100, 0), Vector2.Zero));
    }

    /// <summary>
    /// No step runs in this test, so each query has to pick up the latest transform by itself.
    /// </summary>
    [Fact]
    public void QueriesSeeTransformsAsTheyAreNow()
    {
        using var w = TestWorld.Create();
        var box = Box(w, "s", 0, 0);
        var ray = (o: new Vector2(-10, 0), d: Vector2.Right);
        Assert.Equal(9f, w.Physics.Raycast(ray.o, ray.d, 50f).Distance);

        box.Transform.Position = new Vector3(20, 0, 0);
        // The near face is now at 19, which is 29 from x -10. The fourfold width below brings it
        // to 16 and the distance to 26.
        Assert.Equal(29f, w.Physics.Raycast(ray.o, ray.d, 50f).Distance);

        box.Transform.LocalScale = new Vector3(4, 1, 1);
        Assert.Equal(26f, w.Physics.Raycast(ray.o, ray.d, 50f).Distance);

        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // The quarter turn stands the long side upright, so the half width along x is 1 again and
        // the distance returns to 29. The rotation adds rounding, hence four decimals.
        Assert.Equal(29f, w.Physics.Raycast(ray.o, ray.d, 50f).Distance, 4);

        // A parent's move carries its child's collider.
        var parent = w.CreateObject("parent");
        box.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 100, 0);
        // The box itself was not touched, but its parent rose by 100, so the old line is empty and
        // the same ray 100 higher finds it. Bounds must follow the parent as well.
        Assert.False(w.Physics.Raycast(ray.o, ray.d, 50f));
        Assert.Equal(29f, w.Physics.Raycast(new Vector2(-10, 100), ray.d, 50f).Distance, 4);
        Assert.Equal(new Vector3(20, 100, 0), box.Bounds.center);
    }

    [Fact]
    public void StaticCollidersAreSeenWhereTheyAreNow()
    {
        using var w = TestWorld.Create();
        var box = Box(w, "s", 0, 0);
        // Marking a collider static takes it out of the moving count, yet the casts below show
        // that a static collider may still be moved and must be found at its new place.
        box.IsStatic = true;
        Assert.Equal(0, w.Physics.MovingColliderCount);
        var from = new Vector2(-5, 0);
        Assert.Equal(4f, w.Physics.Raycast(from, Vector2.Right, 50f).Distance);

        box.Transform.Position = new Vector3(20, 0, 0);
        // The point query comes first after the move, so it must notice the change on its own and
        // not rely on an earlier ray having refreshed the world.
        Assert.False(w.Physics.OverlapPoint(Vector2.Zero));
        Assert.Equal(24f, w.Physics.Raycast(from, Vector2.Right, 50f).Distance);
        w.Step(TestWorld.Frame);
        // The step must leave the answer as it was: 24 is the near face at 19 seen from x -5.
        Assert.Equal(24f, w.Physics.Raycast(from, Vector2.Right, 50f).Distance);

        // Shape changes are seen at once even on static colliders.
        box.Size = new Vector2(10, 2);
        // Ten wide round x 20, the box begins at 15, which is 20 from the origin of the ray.
        Assert.Equal(20f, w.Physics.Raycast(from, Vector2.Right, 50f).Distance);
        box.IsStatic = false;
        Assert.Equal(1, w.Physics.MovingColliderCount);
        box.Transform.Position = new Vector3(40, 0, 0);
        // Back among the moving colliders and with its new size kept: the face at 35 is 40 away.
        Assert.Equal(40f, w.Physics.Raycast(from, Vector2.Right, 50f).Distance);
    }

    [Fact]
    public void QueriesSeePathsAsTheyAreNow()
    {
        using var w = TestWorld.Create();
        var poly = Polygon(w, "p", 0, 0, Square(1f));
        Assert.Equal(4f, w.Physics.Raycast(new Vector2(-5, 0), Vector2.Right, 50f).Distance);

        Span<Vector2> far = [new(30, -1), new(32, -1), new(32, 1), new(30, 1)];
        poly.SetPath(0, far);
        Assert.Equal(35f, w.Physics.Raycast(new Vector2(-5, 0), Vector2.Right, 50f).Distance);

        // A bigger rewrite of the same path, and a second path added.
        poly.SetPath(0, Enumerable.Range(0, 200).Select(i => new Vector2(3 + MathF.Cos(i * MathF.Tau / 200), MathF.Sin(i * MathF.Tau / 200))).ToArray());
        // The new outline is a circle of radius 1 round x 3 made of 200 points, far more than the
        // four it replaces. Its leftmost point at x 2 gives distance 7, checked to three decimals
        // because the points come from sine and cosine.
        Assert.Equal(7f, w.Physics.Raycast(new Vector2(-5, 0), Vector2.Right, 50f).Distance, 3);
        // The count is raised first so that index 1 exists when its path is set. The added square
        // starts at -0.5, nearer than the circle, giving 4.5.
        poly.PathCount = 2;
        poly.SetPath(1, Square(0.5f));
        Assert.Equal(4.5f, w.Physics.Raycast(new Vector2(-5, 0), Vector2.Right, 50f).Distance);
        poly.Offset = new Vector2(0, 10);
        // The offset lifts both paths by 10, so nothing is left on the line y 0.
        Assert.False(w.Physics.Raycast(new Vector2(-5, 0), Vector2.Right, 50f));
    }

    [Fact]
    public void HolesAreOutsideWhicheverWayThePathsWind()
    {
        using var w = TestWorld.Create();
        var poly = Polygon(w, "ring", 0, 0, Square(3f));
        poly.PathCount = 2;
        poly.SetPath(1, Square(1f));
        for (int pass = 0; pass < 2; pass++)
        {
            // A point inside both squares is outside the shape, while (2, 0) lies in the outer one
            // alone and is solid.
            Assert.False(w.Physics.OverlapPoint(Vector2.Zero));
            Assert.True(w.Physics.OverlapPoint(new Vector2(2, 0)));
            var fromHole = w.Physics.Raycast(Vector2.Zero, Vector2.Right, 10f);
            Assert.Equal(1f, fromHole.Distance);
            // The wall of the hole faces into the hole, towards the ray that starts there.
            Assert.Equal(Vector2.Left, fromHole.Normal);
            var fromRing = w.Physics.Raycast(new Vector2(2, 0), Vector2.Right, 10f);
            Assert.Equal(0f, fromRing.Distance);
            // Reverses the inner path so that the second pass repeats the same asserts with the
            // opposite winding.
            poly.SetPath(1, [.. Square(1f).Reverse()]);
        }
    }

    [Fact]
    public void SwitchedOffDisabledAndDestroyedCollidersAreNeverHit()
    {
        using var w = TestWorld.Create();
        var box = Box(w, "s", 0, 0);
        // Casts anew at each call, so every assert reads the state left by the line before it.
        bool Hit() => w.Physics.Raycast(new Vector2(-5, 0), Vector2.Right, 10f);
        Assert.True(Hit());
        box.Enabled = false;
        Assert.False(Hit());
        box.Enabled = true;
        Assert.True(Hit());
        box.Owner.SetActive(false);
        Assert.False(Hit());
        box.Owner.SetActive(true);
        Assert.True(Hit());
        EngineObject.DestroyImmediate(box.Owner);
        Assert.False(Hit());
        // Destruction must remove the collider from the world's count, not merely hide it from
        // rays.
        Assert.Equal(0, w.Physics.ColliderCount);
    }

    [Fact]
    public void CopiesAndTemplatesCarryTheirShape()
    {
        using var w = TestWorld.Create();
        var template = w.CreateTemplateObject("t");
        var poly = template.AddComponent<PolygonCollider2D>();
        poly.Points = U;
        poly.IsTrigger = true;
        // The point lies within the U's solid part, so this miss shows that a template's collider
        // takes no part in queries.
        Assert.False(w.Physics.OverlapPoint(new Vector2(0.5f, 0.5f)));

        var copy = w.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        // At x 11.5 the ray drops into the notch of the copy, whose floor is at y 1. Distance 4
        // therefore shows that the outline was carried over, not just some collider of similar
        // size.
        var hit = w.Physics.Raycast(new Vector2(11.5f, 5), Vector2.Down, 10f);
        Assert.Same(copy.GetComponent<PolygonCollider2D>(), hit.Collider);
        Assert.Equal(4f, hit.Distance);
        Assert.True(hit.Collider!.IsTrigger);
    }

    [Fact]
    public void TheSameQueriesOnTheSameSceneAnswerTheSameEveryRun()
    {
        // Builds a world from fixed seeds and logs each hit as text. The R format writes floats so
        // that they read back exactly, which makes a difference in the last bit fail the
        // comparison; hit order is compared too.
        static List<string> Run()
        {
            using var w = TestWorld.Create(seed: 7);
            var rnd = new SeededRandom(42);
            Level.Build(w, rnd, 300, 40f);
            var hits = new RaycastHit2D[8];
            var log = new List<string>();
            for (int i = 0; i < 300; i++)
            {
                var o = new Vector2(rnd.Range(-40f, 40f), rnd.Range(-40f, 40f));
                float a = rnd.Range(0f, MathF.Tau);
                int n = w.Physics.RaycastAll(o, new Vector2(MathF.Cos(a), MathF.Sin(a)), hits, 30f);
                for (int k = 0; k < n; k++)
                    log.Add($"{i}:{hits[k].Collider!.Name}:{hits[k].Distance:R}:{hits[k].Normal.x:R},{hits[k].Normal.y:R}");
            }
            return log;
        }
        var first = Run();
        // Two empty logs would be equal, so the test first makes sure something was hit.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void TreeAnswersMatchATestOfEveryCollider()
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(3);
        var all = Level.Build(w, rnd, 400, 60f);
        // Static and moving colliders are mixed, so one query has to merge answers for both kinds.
        for (int i = 0; i < all.Count; i += 5)
            all[i].IsStatic = true;
        var buffer = new RaycastHit2D[64];
        for (int round = 0; round < 5; round++)
        {
            // Move a third of the moving colliders between rounds so proxies are refitted and reinserted, and switch
            // some off and on so the live lists reshuffle.
            for (int i = 0; i < all.Count; i += 3)
                if (!all[i].IsStatic)
                    all[i].Transform.Position += new Vector3(rnd.Range(-3f, 3f), rnd.Range(-3f, 3f), 0f);
            // The start shifts by one per round, so each round switches a different seventh of the
            // list.
            for (int i = round; i < all.Count; i += 7)
                all[i].Enabled = !all[i].Enabled;
            for (int r = 0; r < 200; r++)
            {
                var o = new Vector2(rnd.Range(-60f, 60f), rnd.Range(-60f, 60f));
                float a = rnd.Range(0f, MathF.Tau);
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                int n = w.Physics.RaycastAll(o, d, buffer, 40f);
                // RaycastAll orders by distance and the brute list by age, so both sides are
                // sorted by InstanceId and compared as sets. The 64 slots must hold every hit, or
                // the far ones would be missing.
                var expected = all.Where(c => c.Enabled && Brute(c, o, d, 40f)).OrderBy(c => c.InstanceId).ToList();
                Assert.Equal(expected, buffer.Take(n).Select(h => h.Collider!).OrderBy(c => c.InstanceId).ToList());

                // The nearest-first walk prunes by the best hit so far; it must still land on the brute-force winner.
                var nearest = all.Where(c => c.Enabled && Brute(c, o, d, 40f))
                    .Select(c => (c, t: BruteDistance(c, o, d, 40f))).OrderBy(x => x.t).ThenBy(x => x.c.InstanceId).FirstOrDefault();
                var hit = w.Physics.Raycast(o, d, 40f);
                // Equal distances go to the lower InstanceId, matching the rule that the older
                // collider wins. When nothing is hit the default tuple holds null, which equals
                // the empty Collider of a miss.
                Assert.Same(nearest.c, hit.Collider);
                if (nearest.c is not null)
                    Assert.InRange(hit.Distance, nearest.t - 1e-4f, nearest.t + 1e-4f); // a shorter cap may round the last bit

                var p = new Vector2(rnd.Range(-60f, 60f), rnd.Range(-60f, 60f));
                // With several colliders over the point, the one with the lowest InstanceId is
                // expected.
                var inside = all.Where(c => c.Enabled && c.OverlapPoint(p)).OrderBy(c => c.InstanceId).FirstOrDefault();
                Assert.Same(inside, w.Physics.OverlapPointCollider(p));
            }
        }
    }

    [Fact]
    public void StaticLevelAnswersMatchATestOfEveryColliderWhileItChanges()
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(5);
        var all = Level.Build(w, rnd, 300, 25f);
        foreach (var c in all)
            c.IsStatic = true;
        var buffer = new RaycastHit2D[64];

        // One change at a time, with casts in between, so rays meet every state the static structures pass through:
        // small moves and teleports, shapes grown past their old boxes, rewritten paths, colliders switched off and
        // on, destroyed, added, and moved between static and moving.
        for (int step = 0; step < 150; step++)
        {
            var c = all[rnd.Range(0, all.Count)];
            // The seven changes take turns while the collider is picked at random. A size or path
            // change applies to boxes and polygons; a collider of another kind is left as it is
            // for that step.
            switch (step % 7)
            {
                case 0:
                    c.Transform.Position += new Vector3(rnd.Range(-0.2f, 0.2f), rnd.Range(-0.2f, 0.2f), 0f);
                    break;
                case 1:
                    c.Transform.Position = new Vector3(rnd.Range(-25f, 25f), rnd.Range(-25f, 25f), 0f);
                    break;
                case 2 when c is BoxCollider2D box:
                    box.Size *= 3f;
                    break;
                case 2 when c is PolygonCollider2D poly:
                    poly.SetPath(0, Level.Star(rnd, 12, rnd.Range(1f, 6f)));
                    break;
                case 3:
                    c.Enabled = !c.Enabled;
                    break;
                case 4:
                    c.IsStatic = !c.IsStatic;
                    break;
                case 5:
                    EngineObject.DestroyImmediate(c.Owner);
                    // Dropped from the list as well, so that later steps do not change a destroyed
                    // collider and the brute-force check does not count it.
                    all.Remove(c);
                    break;
                case 6:
                    var added = Scene2D.Box(w, "added", rnd.Range(-25f, 25f), rnd.Range(-25f, 25f), rnd.Range(0.5f, 8f), rnd.Range(0.5f, 3f), rnd.Range(0f, 90f));
                    added.IsStatic = true;
                    all.Add(added);
                    break;
            }
            for (int r = 0; r < 8; r++)
            {
                var o = new Vector2(rnd.Range(-30f, 30f), rnd.Range(-30f, 30f));
                float a = rnd.Range(0f, MathF.Tau);
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var hit = all.Where(c => c.IsLive && Brute(c, o, d, 50f)).ToList();
                int n = w.Physics.RaycastAll(o, d, buffer, 50f);
                Assert.Equal(hit.OrderBy(c => c.InstanceId), buffer.Take(n).Select(h => h.Collider!).OrderBy(c => c.InstanceId));
                var nearest = hit.Select(c => (c, t: BruteDistance(c, o, d, 50f))).OrderBy(x => x.t).ThenBy(x => x.c.InstanceId).FirstOrDefault();
                Assert.Same(nearest.c, w.Physics.Raycast(o, d, 50f).Collider);
            }
        }
    }

    /// <summary>
    /// Tests one collider directly with ShapeMath.Ray, bypassing the search structures under test.
    /// It looks at shape alone, so callers filter for enabled or live colliders first. The
    /// direction must have unit length for len to be a distance.
    /// </summary>
    private static bool Brute(Collider2D c, Vector2 o, Vector2 d, float len)
    {
        // Reciprocal of the direction. A zero component gets 1e30, since dividing by it would give
        // infinity, and infinity times zero is NaN.
        var inv = new Vector2(d.x != 0 ? 1 / d.x : 1e30f, d.y != 0 ? 1 / d.y : 1e30f);
        return ShapeMath.Ray(c.EnsureGeometry(), o, d, inv, len, ShapeMath.Tolerance(o), out _, out _, out _);
    }

    /// <summary>
    /// Distance to the hit for a collider that Brute has already accepted; the success flag is
    /// dropped here, so the result has no meaning for a miss.
    /// </summary>
    private static float BruteDistance(Collider2D c, Vector2 o, Vector2 d, float len)
    {
        var inv = new Vector2(d.x != 0 ? 1 / d.x : 1e30f, d.y != 0 ? 1 / d.y : 1e30f);
        ShapeMath.Ray(c.EnsureGeometry(), o, d, inv, len, ShapeMath.Tolerance(o), out float t, out _, out _);
        return t;
    }

    /// <summary>
    /// RayMayMeet is a one-way promise: false must mean that RaycastAll has no hit on the collider,
    /// while true may still turn out a miss. Hence no assert for the true case.
    /// </summary>
    [Fact]
    public void ARayThatMayNotMeetAColliderHasNoHitOnItAmongAllHits()
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(21);
        var all = Level.Build(w, rnd, 80, 20f);
        // One collider is disabled and another put on layer 4, so the promise is also tried where
        // the collider's state or the mask rules out a hit.
        all[3].Enabled = false;
        all[5].Owner.Layer = 4;
        var hits = new RaycastHit2D[128];
        int met = 0;
        for (int i = 0; i < 2000; i++)
        {
            var c = all[rnd.Range(0, all.Count)];
            // From near the collider, so many rays meet it; some start inside.
            var origin = (Vector2)c.Transform.Position + new Vector2(rnd.Range(-6f, 6f), rnd.Range(-6f, 6f));
            float a = rnd.Range(0f, MathF.Tau);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float length = rnd.Range(0.1f, 10f);
            // Every third ray uses a mask that leaves out layer 4 and nothing else.
            int mask = i % 3 == 0 ? ~(1 << 4) : Physics2DSettings.DefaultRaycastLayers;
            int n = w.Physics.RaycastAll(origin, d, hits, length, mask);
            // The buffer is reused, so entries from n onward are left from earlier rays and must
            // not be searched.
            bool onIt = hits.AsSpan(0, n).ToArray().Any(h => ReferenceEquals(h.Collider, c));
            met += onIt ? 1 : 0;
            if (!w.Physics.RayMayMeet(c, origin, d, length, mask))
                Assert.False(onIt, $"ray {i}");
        }
        // If the rays rarely met their collider, the check above would pass without testing much.
        Assert.True(met > 100, $"{met} rays met their collider");
    }

    [Fact]
    public void DebugLinesAreRecordedOnlyWhenEnabled()
    {
        using var w = TestWorld.Create();
        Box(w, "s", 0, 0);
        w.Physics.Raycast(new Vector2(-5, 0), Vector2.Right, 10f);
        // The cast made before recording was switched on leaves no line behind.
        Assert.Empty(w.Physics.Debug.Lines);

        w.Physics.Debug.Enabled = true;
        w.Physics.Raycast(new Vector2(-5, 0), Vector2.Right, 10f);
        w.Physics.Raycast(new Vector2(-5, 5), Vector2.Right, 10f);
        Assert.Equal(3, w.Physics.Debug.Lines.Count); // ray to the hit, its normal, and the miss
        Assert.Equal(new Vector2(-1, 0), w.Physics.Debug.Lines[0].End);
        // A miss is drawn to its full length, from x -5 to 5, whereas a hit ends at the hit point.
        // The step below clears the lines.
        Assert.Equal(new Vector2(5, 5), w.Physics.Debug.Lines[2].End);
        w.Step(TestWorld.Frame);
        Assert.Empty(w.Physics.Debug.Lines);
    }

    /// <summary>
    /// RaycastEntering should skip colliders the ray starts in and return the first one it enters.
    /// RaycastAll serves as the reference, for static and for moving colliders.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_entering_ray_is_the_first_of_all_the_hits_past_its_start(bool moving)
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(11);
        var colliders = Level.Build(w, rnd, 120, 20f);
        foreach (var c in colliders)
            c.IsStatic = !moving;
        // Larger than the 120 colliders, each of which is reported at most once, so the reference
        // list is not cut short.
        var all = new RaycastHit2D[256];
        int entered = 0, startsInside = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Short and long rays from anywhere, some from the middle of a collider.
            var origin = i % 3 == 0 ? (Vector2)colliders[rnd.Range(0, colliders.Count)].Transform.Position : new Vector2(rnd.Range(-22f, 22f), rnd.Range(-22f, 22f));
            float angle = rnd.Range(0f, MathF.Tau), length = i % 2 == 0 ? rnd.Range(0.05f, 1f) : rnd.Range(1f, 30f);
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            int n = w.Physics.RaycastAll(origin, direction, all, length);
            // Hits come nearest first, so the first one with a distance above 0 is the expected
            // answer. It stays -1 if every hit is at the start or there are none, and then the
            // query must report nothing.
            int first = -1;
            for (int k = 0; k < n && first < 0; k++)
                if (all[k].Distance > 0f)
                    first = k;
            startsInside += n > 0 && all[0].Distance <= 0f ? 1 : 0;
            bool found = w.Physics.RaycastEntering(origin, direction, length, Physics2DSettings.DefaultRaycastLayers, out var hit);
            Assert.Equal(first >= 0, found);
            if (!found)
                continue;
            entered++;
            var expected = all[first];
            Assert.Same(expected.Collider, hit.Collider);
            // Compared exactly, with no tolerance: both queries must compute the same values to
            // the last bit.
            Assert.Equal((expected.Distance, expected.Point, expected.Normal), (hit.Distance, hit.Point, hit.Normal));
        }
        // Makes sure the random rays covered both situations often enough for the comparison to
        // mean something.
        Assert.True(entered > 500 && startsInside > 200, $"{entered} entered, {startsInside} started inside");
    }
}
