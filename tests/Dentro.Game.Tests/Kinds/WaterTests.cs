/*
 * Checks the water piece from its row of spring points up to whole blobs floating in it. Some
 * tests call Buoyancy, Splash or UpdateMesh directly to get one exact, isolated result; others
 * step the world and let contacts drive the water. The later tests compare a shortcut with its
 * plain counterpart, such as a kept mesh with a rebuilt one or skipped probes with a full cast,
 * and demand the same bits. The Waves array frames the surface points with two fixed bottom
 * corners, so surface point k sits at index k, starting from 1.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using static Dentro.Game.Tests.Kinds.KindsFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Kinds;

/// <summary>The water piece: its springy surface, buoyancy, splash and the in-water flag.</summary>
public class WaterTests
{
    /// <summary>
    /// The scale has to be set before the step, so that the surface is built for the final size.
    /// The returned water has therefore already been through one frame.
    /// </summary>
    private static WaterPlatform Water(EngineWorld world, float x, float y, float w, float h)
    {
        var o = Piece(world, "Water", x, y);
        o.Transform.LocalScale = new Vector3(w, h, 1f);
        world.Step(Frame);
        return o.GetComponent<WaterPlatform>()!;
    }

    // Exactly n surface steps (fixed steps).
    private static void Steps(EngineWorld world, int n)
    {
        // Counts fixed steps and not frames, since a frame need not hold exactly one. The check at
        // the end fails if a frame ran past the target.
        long end = world.Time.FixedStepCount + n;
        while (world.Time.FixedStepCount < end)
            world.Step(Frame);
        Assert.Equal(end, world.Time.FixedStepCount);
    }

    /// <summary>
    /// Leaves out the two bottom corners, which shifts the index by one: y[7] is the height of
    /// Waves[8].
    /// </summary>
    private static float[] SurfaceY(WaterPlatform water)
    {
        var waves = water.Waves;
        var y = new float[waves.Length - 2];
        for (int i = 1; i < waves.Length - 1; i++)
            y[i - 1] = waves[i].AnimationPosition.y;
        return y;
    }

    [Theory]
    [InlineData(300f, 200f, 15)]
    [InlineData(40f, 100f, 2)]
    [InlineData(1000f, 100f, 50)]
    public void The_surface_is_a_row_of_points_spread_evenly_between_two_bottom_corners(float w, float h, int points)
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, w, h);

        var waves = water.Waves;
        // The cases have one point for each 20 units of width, 300 / 20 = 15, plus the two corners
        // that close the outline.
        Assert.Equal(points + 2, waves.Length);
        Assert.Equal(new Vector3(0f, 0f, 0f), waves[0].AnimationPosition);
        Assert.Equal(new Vector3(1f, 0f, 0f), waves[^1].AnimationPosition);
        for (int k = 1; k <= points; k++)
        {
            // Positions are shares of the width: with 15 points the eighth lies at 7 / 14 = 0.5.
            Assert.Equal((k - 1) / (float)(points - 1), waves[k].AnimationPosition.x, 5);
            Assert.Equal(1f, waves[k].AnimationPosition.y, 5);
        }
        // The end points have no outer neighbour. The bottom corners are not linked in, so waves
        // do not run down into them.
        Assert.Null(waves[1].LeftNeighbour);
        Assert.Same(waves[2], waves[1].RightNeighbour);
        Assert.Null(waves[points].RightNeighbour);
        Assert.Equal(h - 10f, water.RayHeight);
        // An outline of points + 2 vertices is cut into as many triangles as there are points,
        // with three indices each: 15 points give 45.
        Assert.Equal(3 * points, water.SurfaceMesh!.Triangles.Length);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning);
        // The resting surface is drawn whole: its triangles cover the unit square.
        Assert.Equal(1f, Area(water.SurfaceMesh), 4);
    }

    /// <summary>
    /// Adds up half the length of each triangle's cross product. The absolute value makes the
    /// winding irrelevant, and triangles lying over one another would push the sum above 1.
    /// </summary>
    private static float Area(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float area = 0f;
        for (int i = 0; i < t.Length; i += 3)
            area += MathF.Abs(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).z) / 2f;
        return area;
    }

    /// <summary>
    /// A width of 25 is too narrow but keeps its ray height of 100 - 10 = 90. A height of 6 would
    /// give -4, and the ray height stops at 0.
    /// </summary>
    [Theory]
    [InlineData(25f, 100f, 90f)]
    [InlineData(300f, 6f, 0f)]
    public void A_water_too_small_to_work_says_so_and_works_at_the_least_size(float w, float h, float rayHeight)
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, w, h);

        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(WaterPlatform.TooSmallWarning));
        // The least outline is two surface points and two corners.
        Assert.True(water.Waves.Length >= 4);
        Assert.Equal(rayHeight, water.RayHeight);
        Steps(world, 5);
        // Exact equality: a surface nobody has touched keeps its height to the last bit.
        Assert.All(SurfaceY(water), y => Assert.Equal(1f, y));
    }

    [Theory]
    // fixed steps after a kick of the middle point of 15, and how many points on each side have moved: a step moves
    // the points, then hands their motion on to the next ones, which move at the following step
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void A_drop_spreads_one_point_further_each_step_both_ways(int steps, int reach)
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 300f, 200f);
        water.Waves[8].AddForce(Vector3.Down * 5f); // the middle of points 1..15

        Steps(world, steps);

        var y = SurfaceY(water); // y[7] is the kicked point
        Assert.True(y[7] < 1f);
        for (int d = 1; d <= 7; d++)
        {
            bool reached = d <= reach;
            // Compared with exactly 1, because a point the wave has not reached has not changed at
            // all. With a reach of 1, only y[6] and y[8] have moved beside the kicked y[7].
            Assert.Equal(reached, y[7 - d] != 1f);
            Assert.Equal(reached, y[7 + d] != 1f);
            Assert.Equal(y[7 - d], y[7 + d], 3);
        }
        // The corners are not part of the spreading, which keeps the water's bottom in place.
        Assert.Equal(Vector3.Zero, water.Waves[0].AnimationPosition);
        Assert.Equal(new Vector3(1f, 0f, 0f), water.Waves[^1].AnimationPosition);
    }

    [Fact]
    public void After_a_drop_the_surface_settles_back_flat_and_the_mesh_follows_it()
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 300f, 200f);
        water.Waves[4].AddForce(Vector3.Down * 5f);
        Steps(world, 3);
        var mesh = water.SurfaceMesh!;
        // Mesh vertices have the same index as the points they are drawn from.
        Assert.Equal(water.Waves[4].AnimationPosition, mesh.Vertices[4]);
        Assert.True(mesh.Vertices[4].y < 1f);

        Steps(world, 300);

        Assert.All(SurfaceY(water), y => Assert.Equal(1f, y, 3));
        Assert.Equal(Vector3.Zero, water.Waves[0].AnimationPosition);
        // The mesh object taken before the 300 steps is still the one shown, so the surface
        // updates its mesh in place and does not replace it.
        Assert.Same(mesh, water.GetComponentInChildren<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void The_water_takes_its_colour_and_order_from_its_sprite_and_draws_its_surface_instead()
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 300f, 200f);

        var sprite = water.GetComponent<SpriteRenderer>()!;
        var surface = water.GetComponentInChildren<MeshRenderer>()!;
        // The sprite only supplies colour and sorting; left enabled, it would be drawn along with
        // the surface.
        Assert.False(sprite.Enabled);
        Assert.Equal(sprite.Color, surface.Material.Color);
        Assert.Equal(sprite.SortingLayerName, surface.SortingLayerName);
        Assert.Equal(sprite.SortingOrder, surface.SortingOrder);
        Assert.Equal(COLLISIONTYPE.UNDEFINED, water.GetCollisionType());
    }

    /// <summary>
    /// The lift is a ceiling times the share of the height under water times a width factor. That
    /// factor grows from 1/3 at 18 wide to 1 at 78 wide: 48 is half-way, which gives 2/3. The third
    /// row is thus 12/60 x 7500 x 2/3 = 1000 per second.
    /// </summary>
    [Theory]
    // blob width and height, how deep its bottom is, the lift expected per second (ceiling 7500 partly under)
    [InlineData(78f, 30f, 0.5f * 7500f)]
    [InlineData(18f, 30f, 0.5f * 7500f * 0.33333f)]
    [InlineData(48f, 12f, 0.2f * 7500f * (0.33333f + 0.5f * 0.66667f))]
    [InlineData(60f, 80f, 3000f * (0.33333f + 0.7f * 0.66667f))] // fully under: the ceiling is 3000
    public void Buoyancy_lifts_by_how_much_of_the_blob_is_under_and_how_wide_it_is(float size, float depth, float lift)
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 600f, 400f);
        // Probes run from 22 above the water's bottom to 12 above its top.
        var player = Blob(world, 100f, 412f - depth, size);
        // The height of 60 turns depth into a share: 30 deep is half under, and 80 deep is wholly
        // under.
        player.DrawCharacter!.Size = new Vector2(size, 60f);
        var body = player.PhysicsBody!;

        // Called once by hand, with no world step after the blob is made, so that the velocity
        // afterwards is the work of this one call.
        water.Buoyancy(player.GetComponent<Dentro.Engine.Physics2D.Collider2D>()!);

        Assert.Equal(lift * world.Time.DeltaTime, body.Velocity.y, 1);
    }

    [Fact]
    public void Drag_works_against_the_vertical_motion_up_to_its_full_value_at_1000()
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 600f, 400f);
        var player = Blob(world, 100f, 412f - 30f, 78f);
        player.DrawCharacter!.Size = new Vector2(78f, 60f);
        var body = player.PhysicsBody!;
        var coll = player.GetComponent<Dentro.Engine.Physics2D.Collider2D>()!;
        // A blob 78 wide and half under gets the full width factor, so the lift is known and the
        // rest of the change is drag.
        float lift = 0.5f * 7500f * world.Time.DeltaTime;

        // Falling at 500, half of 1000, it gets half of the full drag of 4000: 2000 per second,
        // pointing up.
        body.Velocity = new Vector3(0f, -500f, 0f);
        water.Buoyancy(coll);
        Assert.Equal(-500f + lift + 2000f * world.Time.DeltaTime, body.Velocity.y, 1);

        // At three times 1000 the drag stays at 4000 and now points down, against the rise.
        body.Velocity = new Vector3(0f, 3000f, 0f);
        water.Buoyancy(coll);
        Assert.Equal(3000f + lift - 4000f * world.Time.DeltaTime, body.Velocity.y, 1);
    }

    [Fact]
    public void A_blob_of_no_size_is_not_lifted_and_gets_no_NaN()
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 600f, 400f);
        var player = Blob(world, 100f, 380f);
        // With no height, the share under water has nothing to be divided by; a NaN velocity would
        // then spread into the blob's position.
        player.DrawCharacter!.Size = Vector2.Zero;

        water.Buoyancy(player.GetComponent<Dentro.Engine.Physics2D.Collider2D>()!);

        Assert.True(player.PhysicsBody!.Velocity.IsFinite);
        Assert.Equal(0f, player.PhysicsBody.Velocity.y);
    }

    [Fact]
    public void A_floating_blob_counts_as_grounded_until_its_first_full_dive()
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 600f, 400f);
        var player = Blob(world, 100f, 412f - 30f);
        var body = player.PhysicsBody!;
        var coll = player.GetComponent<Dentro.Engine.Physics2D.Collider2D>()!;

        // Cleared first, so that only the call to Buoyancy can have set it again.
        body.Grounded = false;
        water.Buoyancy(coll);
        Assert.True(body.Grounded);

        // At y 200 the blob is wholly under, which moves the water's state from 0 to 1. That state
        // stays when the blob is lifted back to the surface, and from then on floating no longer
        // counts as ground.
        player.Transform.Position = new Vector3(100f, 200f, 0f);
        water.Buoyancy(coll);
        Assert.Equal(1, water.WaterState);
        player.Transform.Position = new Vector3(100f, 412f - 30f, 0f);
        body.Grounded = false;
        water.Buoyancy(coll);
        Assert.False(body.Grounded);
    }

    /// <summary>
    /// The kick grows evenly from 0.2 at rest to 5 at a speed of 2400 and stays there: 1200 gives
    /// 0.2 + 0.5 x 4.8 = 2.6, and 3600 still gives 5. The splash speed depends on the shape as
    /// well, so Long and Normal differ at the same 2400.
    /// </summary>
    [Theory]
    // the blob's shape, how fast it falls, the kick of the points under it and the splash's start speed
    [InlineData(SHAPE.Normal, 2400f, 5f, 200f)]
    [InlineData(SHAPE.Normal, 3600f, 5f, 200f)]
    [InlineData(SHAPE.Long, 2400f, 5f, 300f)]
    [InlineData(SHAPE.Flat, 1200f, 2.6f, 112.5f)]
    [InlineData(SHAPE.Normal, 0f, 0.2f, 100f)]
    public void The_first_full_dive_kicks_the_points_under_the_blob_and_splashes_by_shape(SHAPE shape, float speed, float kick, float splashSpeed)
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 600f, 400f);
        var player = Blob(world, 200f, 200f);
        player.SetPlayerShape(shape);
        var body = player.PhysicsBody!;
        body.Velocity = new Vector3(0f, -speed, 0f);

        water.Buoyancy(player.GetComponent<Dentro.Engine.Physics2D.Collider2D>()!);

        float wb = player.Width;
        foreach (var p in water.Waves[1..^1])
        {
            // Points store their place as a share of the width. The water starts at x 0 and is 600
            // wide, so multiplying gives the world position.
            float x = p.StaticPosition.x * 600f;
            bool under = x > 200f && x < 200f + wb;
            // Read before the surface has stepped, so the kick has not yet spread and the points
            // beside the blob are still at 0.
            Assert.Equal(under ? -kick : 0f, p.SpringVelocity.y, 3);
        }
        // Single also checks that there is exactly one active splash. Inactive ones are passed
        // over, as a finished splash may stay in the world switched off.
        var splash = world.FindAll<ParticleSystem>().Single(s => s.Owner.Name.StartsWith("Splash", StringComparison.Ordinal) && s.Owner.ActiveInHierarchy);
        Assert.Equal(splashSpeed, splash.StartSpeed, 2);
        // The splash is fitted to the blob: half its width as radius, its height as length, and
        // its centre in x.
        Assert.Equal(wb * 0.5f, splash.Shape.Radius);
        Assert.Equal(player.Height, splash.Shape.Length);
        Assert.Equal(200f + wb * 0.5f, splash.Transform.Position.x, 3);
    }

    [Fact]
    public void One_entry_splashes_once_and_the_splash_is_gone_after_five_seconds()
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 600f, 400f);
        var player = Blob(world, 200f, 200f);
        var coll = player.GetComponent<Dentro.Engine.Physics2D.Collider2D>()!;
        int Splashes() => world.FindAll<ParticleSystem>().Count(s => s.Owner.Name.StartsWith("Splash", StringComparison.Ordinal) && s.Owner.ActiveInHierarchy);

        // Three calls during one stay: the first full dive splashes, and the later ones only move
        // the state on to 2.
        water.Buoyancy(coll);
        water.Buoyancy(coll);
        water.Buoyancy(coll);
        Assert.Equal(2, water.WaterState);
        Assert.Equal(1, Splashes());

        // Five seconds at 60 frames each, with two frames to spare for the splash to be put away.
        world.Frames(5 * 60 + 2);
        Assert.Equal(0, Splashes());
    }

    [Fact]
    public void Inside_the_water_the_blob_is_in_water_and_leaving_ends_it_and_the_dive()
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 600f, 400f);
        var player = Blob(world, 200f, 200f);
        // Here the contacts in the stepped world call the water, unlike in the tests that call
        // Buoyancy themselves.
        world.Frames(3);
        Assert.True(player.InWater);
        Assert.Equal(2, water.WaterState);

        // The water ends at x 600, so at 900 the blob is clear of it. Leaving also sets the state
        // back to 0, which makes the next dive count as a first one.
        player.Transform.Position = new Vector3(900f, 200f, 0f);
        world.Frames(3);
        Assert.False(player.InWater);
        Assert.Equal(0, water.WaterState);
    }

    [Fact]
    public void A_blob_dropped_in_floats_at_the_surface_and_the_surface_waves()
    {
        using var world = ContentWorld();
        var floor = Dentro.Game.Tests.Player.BlobRig.Box(world, -100f, -100f, 800f, 100f);
        var water = Water(world, 0f, 0f, 600f, 400f);
        var player = Blob(world, 270f, 430f, gravity: -3000f);

        // Four seconds for the bobbing to die down; the checks below allow a slow remaining
        // motion.
        world.Frames(240);

        float bottom = player.PlayerAnchor!.Position.y;
        Assert.InRange(bottom, 400f - 60f, 400f);
        Assert.InRange(player.PhysicsBody!.Velocity.y, -60f, 60f);
        Assert.True(player.InWater);
        // Still 0: dropped from just above the surface, the blob has not gone wholly under.
        Assert.Equal(0, water.WaterState);
        Assert.NotNull(floor);
    }

    [Fact]
    public void A_water_with_a_floating_blob_steps_without_allocating()
    {
        using var world = ContentWorld();
        Water(world, 0f, 0f, 600f, 400f);
        Blob(world, 270f, 380f, gravity: -3000f);
        // Lets the blob settle and one-off allocations happen before the measured stretch begins.
        world.Frames(120);

        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() => world.Frames(120)));
    }

    [Fact]
    public void A_later_entry_plays_a_splash_that_is_over_afresh_and_allocates_nothing()
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 600f, 400f);
        var player = Blob(world, 200f, 200f);
        var coll = player.GetComponent<Dentro.Engine.Physics2D.Collider2D>()!;
        ParticleSystem Splash() => world.FindAll<ParticleSystem>().Single(s => s.Owner.Name.StartsWith("Splash", StringComparison.Ordinal) && s.Owner.ActiveInHierarchy);
        // One entry: three calls while the blob is wholly under, which bring about a single
        // splash.
        void Dive()
        {
            player.Transform.Position = new Vector3(200f, 200f, 0f);
            water.Buoyancy(coll);
            water.Buoyancy(coll);
            water.Buoyancy(coll);
        }
        // Moves the blob outside and waits out the five seconds, so that the splash is over and
        // the dive has ended before the next entry.
        void LeaveAndWait()
        {
            player.Transform.Position = new Vector3(900f, 200f, 0f);
            world.Frames(5 * 60 + 2);
        }

        Dive();
        var first = Splash();
        // Some frames in the water are needed, both for the splash to advance and for the later
        // leaving to be noticed.
        world.Frames(30);
        Assert.True(first.PlaybackTime > 0f);
        LeaveAndWait();
        // The least of three rounds counts, so a one-off allocation in one of them does not fail
        // the test.
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            // Only Dive lies between the two readings. The Splash search uses LINQ and allocates,
            // so it has to stay outside.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Dive();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            var again = Splash();
            // The same object plays again from time 0, which is how a later entry manages without
            // allocating.
            Assert.Same(first.Owner, again.Owner);
            Assert.Equal(0f, again.PlaybackTime);
            Assert.True(again.IsPlaying);
            // In the water for a while, so that leaving it ends the dive.
            world.Frames(30);
            LeaveAndWait();
        }
        Assert.Equal(0, least);
    }

    // Bit for bit, but any NaN matches any NaN: which payload an operation on two NaNs keeps depends on how the
    // runtime orders its operands, not on the sums.
    private static void AssertSameBits(Vector3 expected, Vector3 actual)
    {
        // Comparing bits is stricter than ==: 0f and -0f count as different here.
        static int Bits(float f) => float.IsNaN(f) ? int.MinValue : BitConverter.SingleToInt32Bits(f);
        Assert.Equal(Bits(expected.x), Bits(actual.x));
        Assert.Equal(Bits(expected.y), Bits(actual.y));
        Assert.Equal(Bits(expected.z), Bits(actual.z));
    }

    // The surface, its mesh and everything the mesh is drawn from, bit for bit.
    private static void AssertSameSurface(WaterPlatform expected, WaterPlatform actual)
    {
        // The corners are compared too. The two waters may stand at different places in the world,
        // since points and mesh are held relative to the water.
        for (int i = 0; i < expected.Waves.Length; i++)
        {
            AssertSameBits(expected.Waves[i].AnimationPosition, actual.Waves[i].AnimationPosition);
            AssertSameBits(expected.Waves[i].SpringVelocity, actual.Waves[i].SpringVelocity);
        }
        Mesh a = expected.SurfaceMesh!, b = actual.SurfaceMesh!;
        Assert.Equal(a.Triangles, b.Triangles);
        for (int i = 0; i < a.Vertices.Length; i++)
        {
            AssertSameBits(a.Vertices[i], b.Vertices[i]);
            AssertSameBits(a.Uv[i], b.Uv[i]);
            AssertSameBits(a.Normals[i], b.Normals[i]);
        }
        AssertSameBits(a.Bounds.center, b.Bounds.center);
        AssertSameBits(a.Bounds.extents, b.Bounds.extents);
        Assert.Same(b, actual.GetComponentInChildren<MeshFilter>()!.SharedMesh);
    }

    /// <summary>
    /// Each name has to match a case in Disturb. A name without one would leave the surface flat,
    /// and the check at step 660 would fail.
    /// </summary>
    public static TheoryData<string> Disturbances => ["kick", "spread", "rest", "moved point"];

    /// <summary>
    /// Covers four ways to unsettle a surface: a speed, a changed coupling with a tiny push, a
    /// shifted rest height, and a position moved without any speed. Both waters must get the same
    /// one at the same step.
    /// </summary>
    private static void Disturb(WaterPlatform water, string how)
    {
        switch (how)
        {
            case "kick": water.Waves[6].AddForce(Vector3.Down * 3f); break;
            case "spread": water.Spread = 0.45f; water.Waves[9].AddForce(Vector3.Up * 1e-3f); break;
            case "rest": water.Waves[4].OriginalPosition += new Vector3(0f, 0.05f, 0f); break;
            case "moved point": water.Waves[11].AnimationPosition += new Vector3(0f, -0.02f, 0f); break;
        }
    }

    [Theory]
    [MemberData(nameof(Disturbances))]
    public void A_surface_keeps_its_mesh_and_triangles_exactly_as_one_built_afresh_every_step(string how)
    {
        using var world = ContentWorld();
        var kept = Water(world, 0f, 0f, 300f, 200f);
        var afresh = Water(world, 5000f, 0f, 300f, 200f);
        // From here on this water serves as the reference, building its mesh anew at each step,
        // while the other may keep what has not changed.
        afresh.BuildsMeshAfresh = true;

        // Untouched, the surface stays flat while its points tremble along it in their last bits; disturbed, it
        // waves; laid flat again, it is flat once more.
        int keptMeshes = 0;
        // The run has three parts: untouched up to step 60, disturbed up to 660, then laid flat
        // for the last 60 steps.
        for (int step = 0; step < 720; step++)
        {
            if (step == 60)
            {
                Assert.True(WaterPlatform.IsFlat(kept.SurfaceMesh!.Vertices));
                Disturb(kept, how);
                Disturb(afresh, how);
            }
            if (step == 660)
            {
                Assert.False(WaterPlatform.IsFlat(kept.SurfaceMesh!.Vertices));
                foreach (var water in new[] { kept, afresh })
                {
                    for (int i = 1; i < water.Waves.Length - 1; i++)
                    {
                        var p = water.Waves[i];
                        // Only height and speed are reset. The x values keep the small differences
                        // they have gathered, so the surface is flat again without being evenly
                        // spaced.
                        p.AnimationPosition = new Vector3(p.AnimationPosition.x, 1f, 0f);
                        p.SpringVelocity = Vector3.Zero;
                    }
                }
            }
            // The version is read before the step; if it is the same afterwards, the mesh was kept
            // and not written.
            int version = kept.SurfaceMesh!.Version;
            Steps(world, 1);
            AssertSameSurface(afresh, kept);
            if (kept.SurfaceMesh.Version == version)
                keptMeshes++;
        }
        // Without a single kept mesh, the comparison would have said nothing about keeping one.
        Assert.True(keptMeshes > 0);
    }

    [Fact]
    public void The_filter_the_surface_is_shown_in_is_the_one_a_fresh_search_finds_across_changes_below_the_pool()
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 300f, 200f);
        var shown = water.GetComponentInChildren<MeshFilter>()!;
        MeshFilter? added = null;
        SceneObject? child = null;
        (string Change, Action Make)[] changes =
        [
            ("none", () => { }),
            ("the shown one's object switched off", () => shown.Owner.SetActive(false)),
            ("and on again", () => shown.Owner.SetActive(true)),
            ("one added on the pool itself", () => added = water.Owner.AddComponent<MeshFilter>()),
            ("that one destroyed", () => EngineObject.DestroyImmediate(added!)),
            ("a child with one put first", () =>
            {
                child = world.CreateObject("Other Surface");
                child.AddComponent<MeshFilter>();
                child.Transform.SetParent(water.Transform, false);
                child.Transform.SetAsFirstSibling();
            }),
            ("the pool switched off", () => water.Owner.SetActive(false)),
            ("and on again", () => water.Owner.SetActive(true)),
            ("the child taken away", () => child!.Transform.SetParent(null)),
            ("the shown one destroyed", () => EngineObject.DestroyImmediate(shown)),
        ];
        foreach (var (change, make) in changes)
        {
            make();
            // Two steps after each change let the water meet the new arrangement before its choice
            // is compared with a fresh search.
            Steps(world, 2);
            var fresh = water.GetComponentInChildren<MeshFilter>();
            // The second half accepts two results that both compare equal to null even when they
            // are not the same reference. While the pool is switched off, nothing is checked.
            if (water.Owner.ActiveInHierarchy)
                Assert.True(ReferenceEquals(fresh, water.ShownIn) || (fresh == null && water.ShownIn == null), change);
            if (fresh != null && water.Owner.ActiveInHierarchy)
                Assert.Same(water.SurfaceMesh, fresh.SharedMesh);
        }
    }

    [Fact]
    public void A_surface_whose_points_are_never_read_steps_and_meshes_as_one_whose_points_are_read_every_step()
    {
        using var world = ContentWorld();
        var read = Water(world, 0f, 0f, 600f, 200f);
        var kept = Water(world, 5000f, 0f, 600f, 200f);
        // The read itself is the point: this water has handed out its points, while the other
        // one's are left alone until the last line.
        _ = read.Waves;
        var player = Blob(world, 200f, 300f);
        player.PhysicsBody!.Velocity = new Vector3(0f, -1800f, 0f);
        read.Splash(player);
        // 5200 is to the second water what 200 is to the first, so both get the same splash in the
        // same place.
        player.Transform.Position = new Vector3(5200f, 300f, 0f);
        kept.Splash(player);
        // Far away from both waters, so that the blob does not disturb either during the run.
        player.Transform.Position = new Vector3(-90000f, 9000f, 0f);

        for (int step = 0; step < 600; step++)
        {
            Steps(world, 1);
            Mesh a = read.SurfaceMesh!, b = kept.SurfaceMesh!;
            Assert.Equal(a.Triangles, b.Triangles);
            // Only the meshes are compared inside the loop. AssertSameSurface reads Waves and
            // would end the very condition being tested, so it comes last.
            for (int i = 0; i < a.Vertices.Length; i++)
            {
                AssertSameBits(a.Vertices[i], b.Vertices[i]);
                AssertSameBits(a.Uv[i], b.Uv[i]);
            }
            AssertSameBits(a.Bounds.center, b.Bounds.center);
            AssertSameBits(a.Bounds.extents, b.Bounds.extents);
        }
        // The surface is still waving after 600 steps, so the comparison covered moving points up
        // to the end.
        Assert.False(WaterPlatform.IsFlat(kept.SurfaceMesh!.Vertices));
        AssertSameSurface(read, kept);
    }

    // The surface step as first written: each point sprung on its own, then the neighbour passes adding force vectors.
    private static void StepPlainly(WavePoint[] waves, WaterPlatform water)
    {
        // The spring's angular speed comes first, because the damping ratio is worked out from the
        // decay settings together with it.
        float omega = SpringIdentity.FrequencyToOmega(water.Frequency);
        float zeta = SpringIdentity.DecayToZeta(water.PercentageDecay, water.TimeDecay, omega);
        foreach (var p in waves)
            Spring.SpringAnimationPoint(p, p.OriginalPosition, zeta, omega);
        int n = waves.Length - 2;
        // The passes change speeds only, and positions stay as the springs left them. A push takes
        // effect at once, so a point's sign may depend on what its left neighbour has just added,
        // and the order from left to right is part of the result.
        for (int pass = 0; pass < 6; pass++)
        {
            for (int i = 1; i <= n; i++)
            {
                // The push follows the direction in which the point is moving, with a speed of 0
                // counted as upwards; the height difference only sets its strength.
                float s = waves[i].SpringVelocity.y < 0f ? -1f : 1f;
                float y = waves[i].AnimationPosition.y;
                // The limits keep pushes among the surface points 1 to n and away from the corners
                // at both ends of the array.
                if (i >= 2)
                    waves[i - 1].AddForce(Vector3.Up * (water.Spread * MathF.Abs(y - waves[i - 1].AnimationPosition.y) * s));
                if (i < n)
                    waves[i + 1].AddForce(Vector3.Up * (water.Spread * MathF.Abs(y - waves[i + 1].AnimationPosition.y) * s));
            }
        }
    }

    [Fact]
    public void The_surface_steps_bit_for_bit_as_the_plain_step_also_once_a_point_is_thrown_to_infinity()
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 700f, 200f);
        // Copies the values into new points, so that the two rows share a start and nothing else.
        // They get no neighbours, as the plain step finds those by index.
        var plain = water.Waves.ToArray().Select(p => new WavePoint(p.OriginalPosition)
        {
            AnimationPosition = p.AnimationPosition,
            SpringVelocity = p.SpringVelocity,
        }).ToArray();
        foreach (var waves in new[] { water.Waves.ToArray(), plain })
            waves[12].AddForce(Vector3.Down * 4f);

        for (int step = 0; step < 300; step++)
        {
            if (step == 100)
            {
                // An endless pull: the coupling's zero parts are no longer zeros when added to the sideways speeds.
                foreach (var waves in new[] { water.Waves.ToArray(), plain })
                    waves[7].AnimationPosition = new Vector3(waves[7].AnimationPosition.x, float.PositiveInfinity, 0f);
            }
            // Called directly, so that one turn of the loop is exactly one surface step for each
            // side.
            water.UpdateMesh();
            StepPlainly(plain, water);
            for (int i = 0; i < plain.Length; i++)
            {
                AssertSameBits(plain[i].AnimationPosition, water.Waves[i].AnimationPosition);
                AssertSameBits(plain[i].SpringVelocity, water.Waves[i].SpringVelocity);
            }
        }
        // Zero times infinity is NaN, so the upward push from point 7 spoils even the sideways
        // speed of point 6. This confirms that the run really reached that case.
        Assert.True(float.IsNaN(water.Waves[6].SpringVelocity.x));
    }

    /// <summary>
    /// Shows that the triangles of a flat surface depend only on the number of points, which is
    /// what lets them be kept while the points shift along their row.
    /// </summary>
    [Fact]
    public void Every_flat_surface_of_a_size_clips_into_the_same_triangles()
    {
        // A fixed seed repeats the same outlines in each run, so a failure can be reproduced.
        var random = new Random(3);
        foreach (int points in new[] { 2, 3, 8, 15, 70, 200 })
        {
            int[]? first = null;
            for (int trial = 0; trial < 40; trial++)
            {
                // Rows at any two heights, points anywhere along them in order, a few far apart and a few close.
                float bottom = -50f + 100f * random.NextSingle(), top = bottom + 1e-3f + (trial % 3 == 0 ? 1e-3f : 80f) * random.NextSingle();
                // One trial in four uses the even spacing of a fresh surface; the others draw it
                // between 0.01 and 1.01.
                float spacing = trial % 4 == 0 ? 1f / (points - 1) : 0.01f + random.NextSingle();
                var outline = new Vector3[points + 2];
                float x = -20f + 40f * random.NextSingle();
                outline[0] = new Vector3(x - random.NextSingle(), bottom, 0f);
                for (int k = 1; k <= points; k++)
                {
                    outline[k] = new Vector3(x, top, 0f);
                    // The factor lies between 0.5 and 1.5, so x keeps growing and the points stay
                    // in the order a flat outline needs.
                    x += spacing * (0.5f + random.NextSingle());
                }
                outline[^1] = new Vector3(x + random.NextSingle(), bottom, 0f);
                Assert.True(WaterPlatform.IsFlat(outline));

                int[] clipped = new Triangulator(outline).Triangulate();
                // The first outline of each point count sets the triangles that the other 39 have
                // to match.
                first ??= clipped;
                Assert.Equal(first, clipped);
            }
        }
    }

    [Fact]
    public void A_surface_off_its_row_by_a_bit_or_out_of_order_is_not_flat()
    {
        // Builds a new array at each call, because the changes below write into it. Each is then
        // judged alone against an outline known to be flat.
        Vector3[] Flat() => [new(0f, 0f, 0f), new(0f, 1f, 0f), new(0.5f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f)];
        Assert.True(WaterPlatform.IsFlat(Flat()));
        // In turn: one point higher by a single float step, a corner a hair too low, two points at
        // the same x, a NaN, a row with no height, and a right corner to the left of the points.
        // Equal x values already count as out of order.
        foreach (var change in new Action<Vector3[]>[]
        {
            o => o[2].y = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(1f) + 1),
            o => o[4].y = -1e-30f,
            o => o[2].x = 1f,
            o => o[2].x = float.NaN,
            o => (o[1].y, o[2].y, o[3].y) = (0f, 0f, 0f),
            o => o[4].x = 0f,
        })
        {
            var outline = Flat();
            change(outline);
            Assert.False(WaterPlatform.IsFlat(outline));
        }
    }

    [Fact]
    public void The_probes_left_out_are_those_that_could_meet_nothing()
    {
        using var world = ContentWorld();
        var water = Water(world, 0f, 0f, 600f, 400f);
        var random = new Random(5);
        var things = new List<SceneObject>();
        // These tallies make sure that the random scenes contained what the test is about.
        int hits = 0, misses = 0, later = 0;
        for (int trial = 0; trial < 400; trial++)
        {
            // Clears the shapes of the trial before, so that each trial holds only its own.
            foreach (var o in things)
                EngineObject.DestroyImmediate(o);
            things.Clear();
            // A few shapes of the player's layer or another, solid or triggers, in and around the water and up to a
            // little above its probes' reach; one in four trials also one whose box spans far past the water.
            for (int k = random.Next(1, 4); k > 0; k--)
            {
                var o = world.CreateObject("Thing");
                o.Layer = random.Next(4) == 0 ? Layers.Platform : Layers.Player;
                // Gives x from -150 to 750 and y from -60 to 480 around a water of 600 by 400, so
                // some shapes lie wholly outside.
                o.Transform.Position = new Vector3(-150f + 900f * random.NextSingle(), -60f + 540f * random.NextSingle(), 0f);
                Dentro.Engine.Physics2D.Collider2D c;
                if (random.Next(2) == 0)
                {
                    var box = o.AddComponent<Dentro.Engine.Physics2D.BoxCollider2D>();
                    box.Size = new Vector2(1f + 90f * random.NextSingle(), 1f + 90f * random.NextSingle());
                    c = box;
                }
                else
                {
                    var circle = o.AddComponent<Dentro.Engine.Physics2D.CircleCollider2D>();
                    circle.Radius = 0.5f + 45f * random.NextSingle();
                    c = circle;
                }
                c.IsTrigger = random.Next(5) == 0;
                things.Add(o);
            }
            if (random.Next(4) == 0)
            {
                var wide = world.CreateObject("Wide");
                wide.Layer = Layers.Player;
                wide.Transform.Position = new Vector3(300f, 200f + 400f * random.NextSingle(), 0f);
                wide.AddComponent<Dentro.Engine.Physics2D.BoxCollider2D>().Size = new Vector2(1e6f, 2f + 20f * random.NextSingle());
                things.Add(wide);
            }
            // Lets the world take in the new colliders before the probes are cast.
            world.Step(Frame);

            // Both casts meet the same scene, with no step between them. The full cast gives the
            // expected answer, and the flag is put back before the shortened one.
            water.CastsEveryProbe = true;
            bool every = water.FirstProbeHit(out var expected);
            water.CastsEveryProbe = false;
            bool some = water.FirstProbeHit(out var actual);

            // Collider, distance, point and normal are compared after a miss as well, so the two
            // ways must also leave the same result when nothing was hit.
            Assert.Equal(every, some);
            Assert.Same(expected.Collider, actual.Collider);
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.Distance), BitConverter.SingleToInt32Bits(actual.Distance));
            AssertSameBits(expected.Point, actual.Point);
            AssertSameBits(expected.Normal, actual.Normal);
            if (!every)
                misses++;
            else
            {
                hits++;
                // Counts hits beyond x 100, where probes from further along the row are needed to
                // find them.
                if (expected.Point.x > 100f)
                    later++;
            }
        }
        // Both outcomes were met, and hits far from the first probe.
        Assert.True(hits > 20 && misses > 20 && later > 10, $"{hits} hits ({later} past the first probes), {misses} misses");
    }
}
