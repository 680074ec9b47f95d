/*
 * Runs blobs through small scenes and reads the contour after the frames that shape it: level and
 * stepped ground, a slope, obstacles, open air and a rebuild in place. Most tests build platforms
 * with BlobRig, let the blob settle, and compare each point's ContourPoint with its BasePoint, the
 * rest position. Contour points are local to the body, so checks against the scene go through
 * TransformPoint. The push-out tests settle first and add the obstacle afterwards, so the effect
 * comes from a known resting state.
 */
using Dentro.Engine;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game.Tests.Player;

/// <summary>The soft contour pass: laying the bottom on the ground from its anchor, tilting, push-out and the airborne reset.</summary>
public sealed class ContourTests
{
    /// <summary>
    /// Gives 16 points: the bottom row is 12 (bottom-right), 13, 14 and 15, then 0 (bottom-left).
    /// </summary>
    private const int N = 3;

    [Fact]
    public void On_level_ground_the_contour_keeps_its_rest_shape_from_the_first_inner_point()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -300f, -100f, 800f, 100f);
        var body = BlobRig.Blob(world, 0f, 40f, N, gravity: -3000f);
        BlobRig.Settle(world, body);

        Assert.True(body.Grounded);
        // Point 13, the first inner one counted from the bottom-right: on level ground the inner
        // points tie, and the earliest wins.
        Assert.Equal(3 * N + 4, body.AnchorIndex);
        Assert.Equal(0f, body.Position().y, 3);
        foreach (var p in body.ColliderPoints)
            Assert.True(Vector2.Distance(p.BasePoint, p.ContourPoint) < 1e-3f, $"{p.BasePoint} laid at {p.ContourPoint}");
        // The collider's path must follow the contour index by index, not just have the same
        // outline.
        var collider = body.Owner.GetComponent<PolygonCollider2D>()!.GetPath(0);
        for (int i = 0; i < collider.Length; i++)
            Assert.True(Vector2.Distance(body.ColliderPoints[i].ContourPoint, collider[i]) < 1e-4f);
    }

    [Fact]
    public void The_anchor_is_the_bottom_point_over_the_highest_ground_and_the_rest_continue_its_line()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -300f, -100f, 800f, 100f);
        // A raised step under the left half: 8 units is more than a bottom point reaches down to snap.
        BlobRig.Box(world, -300f, 0f, 335f, 8f);
        var body = BlobRig.Blob(world, 0f, 30f, N, gravity: -3000f);
        BlobRig.Settle(world, body);

        // Points 3N+5 (x 30) and 3N+6 (x 9.4) stand on the step; the earlier one, nearer the bottom-right, wins the tie.
        Assert.Equal(3 * N + 5, body.AnchorIndex);
        // Runs from 12 to 16, and the modulo turns 16 into 0 so the bottom-left corner is
        // included.
        for (int i = 3 * N + 3; i <= 4 * N + 4; i++)
        {
            var p = body.ColliderPoints[i % (4 * N + 4)];
            // Points 12 and 13 lie beyond the step's right edge at x 35 but must still be at
            // height 8, since they continue the anchor's line instead of dropping to the lower
            // ground.
            Assert.Equal(8f, body.Transform.TransformPoint(p.ContourPoint).y, 3);
        }
    }

    [Fact]
    public void An_obstacle_before_a_corner_pushes_the_body_back_one_spacing_and_leaves_collider_and_mesh()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -300f, -100f, 800f, 100f);
        var body = BlobRig.Blob(world, 0f, 0f, N);
        // The blob already stands at ground height without gravity, so a few frames are enough.
        BlobRig.Settle(world, body, 2);
        var collider = body.Owner.GetComponent<PolygonCollider2D>()!;
        var mesh = body.Owner.GetComponent<MeshFilter>()!.SharedMesh!;
        var path = collider.GetPath(0);
        // Cloned because the comparison below needs the vertices as they were before the post
        // appeared.
        var vertices = (Vector3[])mesh.Vertices.Clone();

        // A low post between the bottom-left corner and its neighbour.
        BlobRig.Box(world, 2f, 0f, 1f, 3f, name: "Post");
        world.Frames(1);

        var p = body.ColliderPoints;
        // The blob started at x 0, so its position is the push itself: the rest distance between
        // corner 0 and its neighbour 15.
        Assert.Equal(Vector2.Distance(p[0].BasePoint, p[4 * N + 3].BasePoint), body.Position().x, 3);
        // In the frame of the push only the body moves; collider and mesh must keep the shape from
        // before the post.
        Assert.Equal(path, collider.GetPath(0));
        Assert.Equal(vertices, mesh.Vertices);
    }

    /// <summary>
    /// One case leaves a unit of room behind the blob, the other puts the wall in contact with it.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_push_out_stops_at_a_wall_behind_the_blob_instead_of_entering_it(float gap)
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -300f, -100f, 800f, 100f);
        var body = BlobRig.Blob(world, 0f, 0f, N);
        BlobRig.Settle(world, body, 2);
        float right = RightEdge(body);

        // The post pushes the body right by one spacing (15); the wall leaves less room than that.
        BlobRig.Box(world, 2f, 0f, 1f, 3f, name: "Post");
        BlobRig.Box(world, right + gap, 0f, 100f, 200f, name: "Wall");
        // Keeps the largest reach over all 30 frames, so entering the wall for one frame fails the
        // test even if a later frame takes it back.
        float furthest = right;
        for (int f = 0; f < 30; f++)
        {
            world.Frames(1);
            furthest = MathF.Max(furthest, RightEdge(body));
        }

        Assert.InRange(furthest, right, right + gap);
        // The blocked push must not turn into a lift or a drop either.
        Assert.Equal(0f, body.Position().y, 3);
    }

    /// <summary>
    /// World x of the contour point furthest right, taken from the laid contour because the rest
    /// shape may differ.
    /// </summary>
    private static float RightEdge(Character2DPhysics body) =>
        body.ColliderPoints.Max(p => body.Transform.TransformPoint(p.ContourPoint).x);

    [Fact]
    public void On_an_even_slope_the_blob_stands_tilted_along_the_ground_normal()
    {
        var world = BlobRig.CreateWorld();
        // The 30 degree ramp is below the 50 degree slope limit that BlobRig.Blob sets, so the
        // blob can stand on it.
        BlobRig.Ramp(world, -400f, -300f, 30f, 1000f);
        var body = BlobRig.Blob(world, 0f, 20f, N, gravity: -3000f);
        BlobRig.Settle(world, body);

        var p = body.ColliderPoints;
        // The ramp's normal, (-0.5, 0.866) at 30 degrees. Both sides, taken from bottom corner to
        // top corner, must point along it.
        var up = new Vector2(-MathF.Sin(30f * Scalar.Deg2Rad), MathF.Cos(30f * Scalar.Deg2Rad));
        Vector2 left = (p[N + 1].ContourPoint - p[0].ContourPoint).Normalized;
        Vector2 right = (p[2 * N + 2].ContourPoint - p[3 * N + 3].ContourPoint).Normalized;
        Assert.True(Vector2.Distance(up, left) < 1e-3f, $"left side along {left}");
        Assert.True(Vector2.Distance(up, right) < 1e-3f, $"right side along {right}");
        // The bottom row lies on the slope at its rest spacing.
        for (int i = 3 * N + 3; i < 4 * N + 3; i++)
            Assert.Equal(Vector2.Distance(p[i].BasePoint, p[i + 1].BasePoint), Vector2.Distance(p[i].ContourPoint, p[i + 1].ContourPoint), 2);
    }

    [Fact]
    public void In_the_air_the_contour_returns_to_rest_unless_a_rest_point_would_overlap()
    {
        var world = BlobRig.CreateWorld();
        var body = BlobRig.Blob(world, 0f, 0f, N);
        world.Frames(1);
        var p = body.ColliderPoints;
        // Bends one bottom point by hand, which gives the airborne reset something to undo.
        p[3 * N + 4].ContourPoint += new Vector2(0f, 6f);
        // Covers x 58 to 78 and y 50 to 70, and so the top-right rest corner at (60, 60). That one
        // overlap must hold back the reset of the whole contour, including the bent point far from
        // it.
        var blocker = BlobRig.Box(world, 58f, 50f, 20f, 20f, name: "Blocker");
        world.Frames(1);
        Assert.Equal(p[3 * N + 4].BasePoint + new Vector2(0f, 6f), p[3 * N + 4].ContourPoint);

        // Destroyed at once, so the next frame already finds the rest shape free.
        Dentro.Engine.Core.EngineObject.DestroyImmediate(blocker.Owner);
        world.Frames(1);
        Assert.Equal(p[3 * N + 4].BasePoint, p[3 * N + 4].ContourPoint);
    }

    [Fact]
    public void A_grounded_blob_without_ground_under_its_inner_points_hard_resets()
    {
        var world = BlobRig.CreateWorld();
        // Ground only under the bottom corners' far sides: the check's inner rays find it, the anchor rays start inside it.
        BlobRig.Box(world, -300f, -100f, 800f, 110f);
        var body = BlobRig.Blob(world, 0f, 0f, N);
        world.Frames(1);
        Assert.True(body.Grounded);
        // -1 means no anchor was found. The ground's top is at y 10, above the blob's bottom at 0,
        // so the bottom points start inside it.
        Assert.Equal(-1, body.AnchorIndex);
        Assert.Equal(body.ColliderPoints[5].BasePoint, body.ColliderPoints[5].ContourPoint);
    }

    [Fact]
    public void Built_again_as_an_arrival_builds_it_the_blob_is_as_a_fresh_one_and_nothing_is_allocated()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -300f, -100f, 800f, 100f);
        // A raised step under the left half bends the contour away from its rest shape.
        BlobRig.Box(world, -300f, 0f, 335f, 8f);
        var body = BlobRig.Blob(world, 0f, 30f, N, gravity: -3000f);
        BlobRig.Settle(world, body);
        // The reference blob floats past the end of the ground, which stops at x 500, with no
        // gravity, so its contour stays at rest.
        var fresh = BlobRig.Blob(world, 2000f, 30f, N);
        world.Frames(2);
        var draw = body.Owner.GetComponent<DrawCharacter>()!;
        var freshDraw = fresh.Owner.GetComponent<DrawCharacter>()!;
        // These references are kept to show that the rebuild refills the same arrays instead of
        // replacing them.
        var vertices = draw.Vertices;
        var points = body.ColliderPoints;
        // Squeezed and springing, as a blob held in the portal's scaler is.
        draw.AnimationKeyPoints[2].Point.SpringVelocity = new Vector3(5f, 5f, 0f);
        draw.AnimationKeyPoints[1].ControlPoint1.StaticPosition += new Vector3(3f, -2f, 0f);
        // Spoils positions and normals alike, so a rebuild that restored only one of them would be
        // caught.
        foreach (var p in points)
        {
            p.ContourPoint += new Vector2(4f, -3f);
            p.Normal = Vector3.Up;
        }

        // A local function, so the rebuild that is checked and the one measured for allocation
        // make the same calls in the same order.
        void Rebuild()
        {
            draw.Create();
            body.InitializeCollider();
        }
        Rebuild();

        Assert.Same(vertices, draw.Vertices);
        Assert.Same(points, body.ColliderPoints);
        Assert.Equal(freshDraw.Vertices, draw.Vertices);
        for (int i = 0; i < points.Length; i++)
            Assert.Equal((fresh.ColliderPoints[i].BasePoint, fresh.ColliderPoints[i].ContourPoint, fresh.ColliderPoints[i].Normal),
                (points[i].BasePoint, points[i].ContourPoint, points[i].Normal));
        for (int k = 0; k < 4; k++)
        {
            var (a, b) = (draw.AnimationKeyPoints[k].Point, freshDraw.AnimationKeyPoints[k].Point);
            // Spring velocity is compared along with the positions: a leftover one would set a
            // shape that looks right moving again.
            Assert.Equal((b.OriginalPosition, b.StaticPosition, b.AnimationPosition, b.SpringVelocity),
                (a.OriginalPosition, a.StaticPosition, a.AnimationPosition, a.SpringVelocity));
        }
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(Rebuild));
    }
}
