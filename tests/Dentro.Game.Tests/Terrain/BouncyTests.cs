/*
 * Checks two springy platforms: JellyBouncyPlatform, whose outline is a ring of spring points, and
 * BouncyPlatform, which has four corner vertices. Jelly and OldBouncy build one of each in a given
 * world, and most tests then call BounceEffect directly and read the points or vertices it moved.
 * One test instead lets a real player fall or dash onto the jelly, so that collision, reflection
 * and kick run together. Spring positions and velocities are in the block's unit square, so they
 * must be multiplied by its scale to compare with world distances.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tests;
using Dentro.Game.Tests.Controller;
using Dentro.Game.Tests.Player;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Terrain;

/// <summary>The jelly block's spring ring, its kick and spring-back, the bounce through the real player, and the older four-corner bouncy platform.</summary>
public sealed class BouncyTests
{
    internal static JellyBouncyPlatform Jelly(EngineWorld world, float x, float y, float w, float h, int n = 3, float force = 40f)
    {
        var o = world.CreateObject("Jelly");
        // Point count and force are set while the object is inactive, because the ring is built
        // from them and from the scale once the platform runs.
        o.SetActive(false);
        o.Layer = Layers.Platform;
        o.Tag = "Platform";
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(w, h, 1f);
        // No points are given to the collider and no mesh filter is added: the platform writes the
        // collider path from its outline and supplies the mesh itself, as the ring test confirms.
        o.AddComponent<PolygonCollider2D>().IsTrigger = true;
        var jelly = o.AddComponent<JellyBouncyPlatform>();
        jelly.Type = PlatformType.SOFT;
        jelly.NumVerticesPerLine = n;
        jelly.SpringForce = force;
        o.SetActive(true);
        return jelly;
    }

    /// <summary>
    /// Columns are width / 24 and rows height / 24, rounded, with at least 1 of each. 240 by 96
    /// gives 10 and 4, so 2 * (10 + 4) = 28 points, and each point becomes n + 1 outline vertices:
    /// 28 * 4 = 112. Halves round to the even number, which is why 2.5 gives 2.
    /// </summary>
    [Theory]
    [InlineData(240f, 96f, 3, 10, 4, 28, 112)]
    [InlineData(240f, 96f, 0, 10, 4, 28, 28)]
    [InlineData(36f, 60f, 1, 2, 2, 8, 16)]     // 1.5 and 2.5 both round to 2
    [InlineData(10f, 5f, 2, 1, 1, 4, 12)]      // too small for one spacing: one point a side, no division by zero
    public void The_ring_has_a_point_per_24_units_each_corner_once_and_the_outline_rounds_every_point(
        float w, float h, int n, int cols, int rows, int points, int vertices)
    {
        var world = BlobRig.CreateWorld();
        var jelly = Jelly(world, 0f, 0f, w, h, n);
        world.Frames(1);

        Assert.Equal((cols, rows, points), (jelly.cols, jelly.rows, jelly.SpringPoints.Count));
        Assert.Equal(vertices, jelly.OutlineVertices.Length);
        // The ring runs clockwise from the bottom-left corner: up the left side, along the top,
        // down the right side and back. A corner belongs to the side it begins, so the corners sit
        // at 0, rows, rows + cols and 2 * rows + cols.
        Assert.Equal(new Vector3(0f, 0f, 0f), jelly.SpringPoints[0].StaticPosition);
        Assert.Equal(new Vector3(0f, 1f, 0f), jelly.SpringPoints[rows].StaticPosition);
        Assert.Equal(new Vector3(1f, 1f, 0f), jelly.SpringPoints[rows + cols].StaticPosition);
        Assert.Equal(new Vector3(1f, 0f, 0f), jelly.SpringPoints[2 * rows + cols].StaticPosition);
        foreach (var v in jelly.OutlineVertices)
            Assert.True(v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f && float.IsFinite(v.x) && float.IsFinite(v.y));
        var mesh = jelly.GetComponent<MeshFilter>()!.SharedMesh!;
        // A closed outline of v vertices is filled by v - 2 triangles with three indices each.
        Assert.Equal((vertices - 2) * 3, mesh.Triangles.Length);
        Assert.Equal(vertices, jelly.GetComponent<PolygonCollider2D>()!.GetPathPointCount(0));
    }

    /// <summary>
    /// The expected speed is force * factor * (1 - distance / 300), with a factor of 2 for a dash
    /// and 0.65 for a landing, and never below zero. The last case gives 40 * 0.65 * (1 - 150 /
    /// 300) = 13.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 240f, 96f, 80f)]       // a dash: twice the force at the centre
    [InlineData(false, 0f, 240f, 96f, 26f)]      // a landing: 0.65 of it
    [InlineData(true, 150f, 240f, 96f, 40f)]     // half the reach away: half the force
    [InlineData(true, 300f, 240f, 96f, 0f)]      // at the reach or beyond: nothing
    [InlineData(true, 450f, 240f, 96f, 0f)]
    [InlineData(true, 0f, 480f, 192f, 80f)]      // a larger block: the same kick in its own unit square
    [InlineData(false, 150f, 144f, 48f, 13f)]    // a smaller one
    public void The_kick_pushes_points_into_the_block_in_its_unit_square_fading_with_world_distance(
        bool dashed, float above, float w, float h, float unitSpeed)
    {
        using var rig = new PlayerRig();
        // Puts the middle of the block's top side at the world origin, whatever the size.
        var jelly = Jelly(rig.World, -w / 2f, -h, w, h);
        // The blob's centre exactly `above` over the top side's middle point, (0, 0).
        rig.Place(0f, 500f);
        // Place positions the anchor, but the kick is measured from the centre of mass. The offset
        // between them is therefore read first, high above the block, and subtracted in the second
        // placement.
        var offset = rig.Body.Transform.TransformPoint(rig.Body.GetCenterOfMass()) - rig.Anchor;
        rig.Place(-offset.x, above - offset.y);
        // The top side begins at index rows, so half of cols further on is its middle. This needs
        // an even cols, which each size in the data gives: 10, 20 and 6.
        int top = jelly.rows + jelly.cols / 2;
        Assert.Equal(new Vector3(0.5f, 1f, 0f), jelly.SpringPoints[top].StaticPosition);
        // Clears any motion left from placing the blob, so that only the kick below is measured.
        foreach (var p in jelly.SpringPoints)
            p.SpringVelocity = Vector3.Zero;

        jelly.BounceEffect(COLLISIONSIDE.BOTTOM, dashed);

        Assert.Equal(-unitSpeed, jelly.SpringPoints[top].SpringVelocity.y, 1e-3f);
        Assert.Equal(0f, jelly.SpringPoints[top].SpringVelocity.x);
        foreach (var p in jelly.SpringPoints)
            Assert.True(p.SpringVelocity.y <= 0f);
    }

    [Fact]
    public void A_kicked_ring_springs_back_and_a_ring_at_rest_still_rewrites_its_mesh_every_fixed_step()
    {
        using var rig = new PlayerRig();
        var jelly = Jelly(rig.World, -120f, -96f, 240f, 96f, force: 2f);
        rig.Place(-30f, 0f);
        var mesh = jelly.GetComponent<MeshFilter>()!.SharedMesh!;
        jelly.BounceEffect(COLLISIONSIDE.BOTTOM, true);
        float deepest = 0f;
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            deepest = MathF.Min(deepest, jelly.SpringPoints.Min(p => p.AnimationPosition.y - p.StaticPosition.y));
        }
        // The depth is in unit-square terms, and 96 is the block's height, so the dent must be
        // between 10 and 40 world units deep.
        Assert.InRange(deepest * 96f, -40f, -10f);
        rig.Step(600);
        foreach (var p in jelly.SpringPoints)
            Assert.True(Vector3.Distance(p.AnimationPosition, p.StaticPosition) < 0.01f);

        long steps = rig.World.Time.FixedStepCount;
        int version = mesh.Version;
        rig.Step(30);
        // The version has to rise once for each fixed step even though nothing moves. Skipping the
        // rewrite for a resting ring would fail here.
        Assert.Equal(rig.World.Time.FixedStepCount - steps, mesh.Version - version);
        Assert.Equal(0, SteadyAllocation.Of(() => rig.Step(60)));
    }

    [Fact]
    public void A_blob_dashing_down_onto_a_jelly_block_bounces_back_up_faster_and_a_walk_off_a_ledge_lands_at_rest()
    {
        using var rig = new PlayerRig(gravity: -3000f);
        var jelly = Jelly(rig.World, -200f, -96f, 480f, 96f);
        rig.Place(0f, 200f);
        rig.Input.DashDown();
        float downward = 0f, upward = 0f;
        for (int i = 0; i < 40 && upward <= 0f; i++)
        {
            // Read before the step, so the last value taken is the fall speed just ahead of the
            // contact that reverses it.
            downward = MathF.Min(downward, rig.Body.Velocity.y);
            rig.Step();
            upward = rig.Body.Velocity.y;
        }
        Assert.True(upward > 0f, "it bounced");
        // Reflected times 1.15, less at most a frame of gravity.
        Assert.InRange(upward, -downward * 1.15f - 60f, -downward * 1.15f + 1f);
        Assert.Equal(MOVEMENTSTATE.NORMAL, rig.Player.CurrentMovementState);
        Assert.Contains(jelly.SpringPoints, p => p.SpringVelocity.y < 0f || p.AnimationPosition.y < p.StaticPosition.y);

        // A fall from 40 units without a dash reaches about 490 units a second, the root of 2 *
        // 3000 * 40. Even so, the blob must stay down on the top side at y 0.
        using var walk = new PlayerRig(gravity: -3000f);
        Jelly(walk.World, -200f, -96f, 480f, 96f);
        walk.Place(0f, 40f);
        walk.Step(40);
        Assert.True(walk.Body.Grounded);
        Assert.Equal(0f, walk.Body.Velocity.y, 1e-3f);
        Assert.InRange(walk.Anchor.y, -1f, 1f);
    }

    /// <summary>
    /// The block is 120 by 60 with its lower-left corner at the given position. Unlike Jelly, this
    /// helper supplies the mesh components and the collider points.
    /// </summary>
    private static BouncyPlatform OldBouncy(EngineWorld world, float x, float y)
    {
        var o = world.CreateObject("Bouncy");
        o.SetActive(false);
        o.Layer = Layers.Platform;
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(120f, 60f, 1f);
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var c = o.AddComponent<PolygonCollider2D>();
        c.Points = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        c.IsTrigger = true;
        var b = o.AddComponent<BouncyPlatform>();
        o.SetActive(true);
        return b;
    }

    [Fact]
    public void The_older_bouncy_platform_pushes_in_the_side_touched_springs_back_and_ignores_an_unknown_side()
    {
        var world = BlobRig.CreateWorld();
        var b = OldBouncy(world, 0f, 0f);
        // This blob rests on the top side, at y 60, while the other is too far away to touch any
        // side.
        var body = BlobRig.Blob(world, 30f, 60f);
        var far = BlobRig.Blob(world, 1000f, 1000f);
        world.Frames(1);
        Assert.Equal(PlatformType.SOFT, b.Type);

        far.Velocity = new Vector3(0f, -100f, 0f);
        b.BounceEffect(far.Owner.GetComponent<Collider2D>()!, true);
        Assert.Equal(new Vector3(0f, 1f, 0f), b.Vertices[1]);

        // Touching a side is not enough: without speed the corners stay where they are.
        body.Velocity = Vector3.Zero;
        b.BounceEffect(body.Owner.GetComponent<Collider2D>()!, true);
        Assert.Equal(new Vector3(0f, 1f, 0f), b.Vertices[1]);

        body.Velocity = new Vector3(0f, -100f, 0f);
        b.BounceEffect(body.Owner.GetComponent<Collider2D>()!, true);
        // Both top corners drop by 0.6 of the height, which is 36 world units, while the bottom
        // ones stay. The vertices run clockwise from the bottom-left, so 1 and 2 are the top side.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.4f, 0f), b.Vertices[1]) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1f, 0.4f, 0f), b.Vertices[2]) < 1e-5f);
        Assert.Equal(new Vector3(0f, 0f, 0f), b.Vertices[0]);
        world.Frames(120);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), b.Vertices[1]) < 0.01f);
    }

    [Fact]
    public void Bounce_modifiers_by_shape_answer_one_for_any_other_shape()
    {
        var j = Jelly(BlobRig.CreateWorld(), 0f, 0f, 48f, 48f);
        j.HorizontalBounceModifier_Long = 0.5f;
        // Only the Long value is set by the test; 1.5 and 0 are the platform's defaults for Normal
        // and Flat.
        Assert.Equal([1.5f, 0.5f, 0f, 1f], new[] { SHAPE.Normal, SHAPE.Long, SHAPE.Flat, SHAPE.UNDEFINED }.Select(j.GetHorizontalBounceModifier));
    }
}
