using System.Runtime.InteropServices;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tests;
using Dentro.Game;
using Dentro.Skia;
using Dentro.Skia.Tests.Golden;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Decoration;

public class MetaballTests
{
    private const float Frame = 1f / 60f;

    private static MetaballRenderer Renderer(EngineWorld world, Vector2? resolution = null, Rect? bounds = null, int balls = 6)
    {
        var o = world.CreateObject("Metaballs");
        var m = o.AddComponent<MetaballRenderer>();
        // Set-up runs when the object initialises: reading the fields happens on the first switch-on.
        o.SetActive(false);
        m.gridResolution = resolution ?? m.gridResolution;
        m.bounds = bounds ?? m.bounds;
        m.numberOfBalls = balls;
        var copy = world.Instantiate(o);
        EngineObject.DestroyImmediate(o);
        copy.SetActive(true);
        return copy.GetComponent<MetaballRenderer>()!;
    }

    private static float Area(MetaballRenderer m)
    {
        var v = m.Mesh!.Vertices;
        var t = m.Mesh.Triangles;
        float area = 0f;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x)) / 2f;
        }
        return area / (m.GridSize * m.GridSize);
    }

    [Fact]
    public void Defaults_make_an_80_by_80_grid_with_room_for_the_worst_frame()
    {
        using var world = new EngineWorld(WorldOptions.ForTests(seed: 3));
        var m = Renderer(world);

        Assert.Equal(6400, m.Grid.Count);
        Assert.Equal(0.0375f, m.GridSize, 1e-6f);
        Assert.Equal(0.075f, m.Grid[1].x - m.Grid[0].x, 1e-5f);
        Assert.Equal(-2f + 79 * 0.075f, m.Grid[^1].y, 1e-4f);
        // Up to three triangles of three vertices for every sample.
        Assert.Equal(9 * 6400, m.VerticesLength);
        Assert.Equal(m.VerticesLength, m.TrianglesLength);
        Assert.Equal(6, m.Balls.Count);
        Assert.Equal(new Vector3(0, 1, 0), m.Balls[5].velocity);
        Assert.All(m.Balls.Take(5), b => Assert.Equal(Vector3.Zero, b.velocity));
        Assert.All(m.Balls, b => Assert.True(b.radius is >= 0.2f and <= 0.7f && b.position.x is >= -3f and <= 3f && b.position.y == 0f));
        // Last column and row take their own value for the missing neighbours.
        var corner = m.Grid[79];
        Assert.Equal((79, 79 + 80, 79), (corner.iB, corner.iC, corner.iD));
        var top = m.Grid[^1];
        Assert.Equal((6399, 6399, 6399), (top.iB, top.iC, top.iD));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0)]
    [InlineData(1f, 0f, 0f, 0f, 1)]
    [InlineData(0.99f, 1f, 0f, 0f, 2)]
    [InlineData(0f, 0f, 3f, 0f, 4)]
    [InlineData(0f, 0f, 0f, 1f, 8)]
    [InlineData(2f, 0f, 2f, 0f, 5)]
    [InlineData(1f, 1f, 1f, 1f, 15)]
    public void Case_number_sets_a_bit_per_corner_at_or_above_one(float b0, float b1, float b2, float b3, int expected) =>
        Assert.Equal(expected, MetaballRenderer.IndexFunction(b0, b1, b2, b3));

    [Theory]
    [InlineData(0f, -1f, 2f, 0.5f, 1.5f, 0f, 0f, 0f)]   // bottom edge between 0.5 and 1.5: the middle
    [InlineData(-1f, 0f, 3f, 0.5f, 0f, 1.5f, 0f, 0f)]   // left edge from A 0.5 to C 1.5
    [InlineData(0f, 1f, 0f, 0f, 0f, 2f, 1f, 1f)]       // top edge: C 2 to D 1 crosses at D
    [InlineData(1f, 0f, 1f, 0f, 0f, 0f, 3f, -1f / 3f)] // right edge: B 0 to D 3, a third of the way
    [InlineData(1f, 1f, -1f, 0f, 0f, 0f, 0f, 1f)]      // a corner is used as it is
    [InlineData(0f, -1f, 2f, float.PositiveInfinity, 0.5f, 0f, 0f, 1f)]  // A on a ball's centre: the crossing is at the other corner, B
    [InlineData(-1f, 0f, 3f, 0.5f, 0f, float.PositiveInfinity, 0f, -1f)] // C on a ball's centre: at A
    public void Edge_points_move_to_the_threshold(float px, float py, float code, float sA, float sB, float sC, float sD, float expected)
    {
        var p = MetaballRenderer.SmoothFunction(new Vector3(px, py, code), sA, sB, sC, sD);
        float moved = code is 0f or 2f ? p.x : p.y;
        if (code == -1f)
            moved = p.y;
        Assert.Equal(expected, moved, 1e-5f);
        Assert.Equal(0f, p.z);
    }

    /// <summary>A 2 × 2 grid: sample 0's cell is whole, the others take their own value for the missing neighbours.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0, 0f)]
    [InlineData(2f, 0f, 0f, 0f, 3, 0.5f)]
    [InlineData(1f, 1f, 1f, 1f, 24, 16f)]                 // exactly 1 counts as inside
    [InlineData(2f, 0f, 0f, 2f, 18, 6f)]                  // saddle: two corner triangles, no bridge
    [InlineData(0.5f, 1.5f, 0f, 0f, 12, 31f / 9f)]
    [InlineData(0f, 2f, 2f, 0f, 24, 8f)]                  // the other saddle, beside two three-corner cells
    public void Small_fields_mesh_to_their_area(float s0, float s1, float s2, float s3, int vertices, float area)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var m = Renderer(world, new Vector2(2, 2), new Rect(0, 0, 2, 2), balls: 1);
        float[] values = [s0, s1, s2, s3];
        for (int i = 0; i < 4; i++)
            m.Grid[i].sample = values[i];

        m.BuildMesh();

        Assert.Equal(vertices, m.UsedVertices);
        Assert.Equal(area, Area(m), 1e-4f);
        Assert.All(m.Mesh!.Vertices[vertices..], v => Assert.Equal(Vector3.Zero, v));
    }

    [Fact]
    public void A_sample_at_a_ball_centre_is_inside_and_makes_no_NaN()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var m = Renderer(world, new Vector2(8, 8), new Rect(0, 0, 8, 8), balls: 2);
        var s = m.Grid[27];
        m.Balls[0].position = new Vector3(s.x, s.y, 0);
        m.Balls[1].position = new Vector3(s.x + 0.5f, s.y, 0);
        m.Balls[1].velocity = Vector3.Zero;

        world.Step(Frame);

        Assert.Equal(float.PositiveInfinity, s.sample);
        Assert.True(m.UsedVertices > 0);
        Assert.All(m.Mesh!.Vertices, v => Assert.True(float.IsFinite(v.x) && float.IsFinite(v.y)));
    }

    /// <summary>Every sample outside only where both its column and row are odd: each whole cell has three corners in.</summary>
    private static void ThreeCornersEverywhere(MetaballRenderer m, int n)
    {
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                m.Grid[i + n * j].sample = i % 2 == 1 && j % 2 == 1 ? 0.2f : 1.6f;
    }

    [Fact]
    public void The_worst_field_fits_the_buffers_as_whole_triangles()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var m = Renderer(world, new Vector2(10, 10), new Rect(0, 0, 10, 10), balls: 1);
        ThreeCornersEverywhere(m, 10);

        m.BuildMesh();

        // 81 whole cells of three triangles, and the edge cells (whose missing neighbours repeat the sample) 114
        // vertices more: twice the four entries a sample that would have overflowed.
        Assert.Equal(9 * 81 + 2 * (5 * 9 + 4 * 3), m.UsedVertices);
        Assert.Equal(0, m.Mesh!.Triangles.Length % 3);
        Assert.Equal(m.TrianglesLength, m.Mesh.Triangles.Length);
    }

    [Fact]
    public void A_grid_beyond_sixteen_bit_vertices_stops_at_a_whole_triangle()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var m = Renderer(world, new Vector2(100, 100), new Rect(0, 0, 10, 10), balls: 1);
        Assert.Equal(MetaballRenderer.MaxVertices, m.VerticesLength);
        ThreeCornersEverywhere(m, 100);

        m.BuildMesh();

        Assert.True(m.UsedVertices <= MetaballRenderer.MaxVertices);
        Assert.Equal(0, m.UsedVertices % 3);
        Assert.True(m.UsedVertices > 65000);
    }

    [Fact]
    public void The_moving_ball_turns_back_the_frame_after_passing_the_top_and_the_rest_stay()
    {
        using var world = new EngineWorld(WorldOptions.ForTests(seed: 5));
        var m = Renderer(world, new Vector2(20, 20));
        var mover = m.Balls[5];
        var still = m.Balls[0].position;
        int frames = 0;
        while (mover.velocity.y > 0f && frames < 200)
        {
            world.Step(Frame);
            frames++;
        }
        Assert.Equal(61, frames);
        Assert.True(mover.position.y > 1f);
        Assert.Equal(-1f, mover.velocity.y);
        Assert.Equal(still, m.Balls[0].position);
    }

    [Fact]
    public void Frames_rewrite_the_mesh_without_allocating()
    {
        using var world = new EngineWorld(WorldOptions.ForTests(seed: 2));
        var m = Renderer(world);
        world.Step(Frame);
        var mesh = m.Mesh;
        Assert.Same(mesh, m.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.True(m.UsedVertices > 0);
        Assert.True(mesh!.IsDynamic);

        long bytes = SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 30; i++)
                world.Step(Frame);
        });
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Each_frame_s_mesh_matches_one_built_afresh_from_its_samples(int seed)
    {
        // Full cells that land where they did the frame before keep last frame's vertices: whatever the moving ball
        // shifts, the arrays and bounds must be those a first meshing of the same samples writes.
        using var world = new EngineWorld(WorldOptions.ForTests(seed: seed));
        var m = Renderer(world);
        using var fresh = new EngineWorld(WorldOptions.ForTests());
        for (int frame = 0; frame < 200; frame++)
        {
            world.Step(Frame);
            var reference = Renderer(fresh);
            for (int i = 0; i < m.Grid.Count; i++)
                reference.Grid[i].sample = m.Grid[i].sample;
            reference.BuildMesh();

            Assert.Equal(reference.UsedVertices, m.UsedVertices);
            Assert.True(reference.Mesh!.Vertices.AsSpan().SequenceEqual(m.Mesh!.Vertices), $"vertices differ at frame {frame}");
            Assert.True(reference.Mesh.Triangles.AsSpan().SequenceEqual(m.Mesh.Triangles), $"triangles differ at frame {frame}");
            Assert.Equal(reference.Mesh.Bounds, m.Mesh.Bounds);
            EngineObject.DestroyImmediate(reference.Owner);
        }
    }

    // Marching squares as written plainly: every cell in index order, each triangle corner placed from its table
    // point (a full cell's corners as they are, the others moved to the threshold), the bounds over every vertex.
    private static (Vector3[] Vertices, Bounds Bounds) PlainMesh(MetaballRenderer m)
    {
        var grid = m.Grid;
        var vertices = new List<Vector3>();
        for (int i = 0; i < grid.Count; i++)
        {
            var a = grid[i];
            float sA = a.sample, sB = grid[a.iB].sample, sC = grid[a.iC].sample, sD = grid[a.iD].sample;
            int c = MetaballRenderer.IndexFunction(sA, sB, sD, sC);
            var origin = new Vector3(a.x, a.y, 0f);
            foreach (int q in MetaballDefs.triangleLookupTable[c])
            {
                var p = MetaballDefs.pointLookupTable[c][q];
                var local = c == 15 ? new Vector3(p.x, p.y, 0f) : MetaballRenderer.SmoothFunction(p, sA, sB, sC, sD);
                vertices.Add(origin + local * m.GridSize);
            }
        }
        Vector3 min = vertices.Count < m.VerticesLength ? Vector3.Zero : vertices[0], max = min;
        foreach (var v in vertices)
            (min, max) = (Vector3.Min(min, v), Vector3.Max(max, v));
        var bounds = default(Bounds);
        bounds.SetMinMax(min, max);
        return ([.. vertices], bounds);
    }

    [Theory]
    [InlineData(60, 30, 8, 1)]
    [InlineData(80, 80, 6, 7)]
    [InlineData(37, 13, 3, 2)]
    public void Each_frame_s_mesh_is_the_plain_marching_squares_of_its_samples(int nx, int ny, int balls, int seed)
    {
        // Runs of full cells are written eight floats at a time and cells landing where they did are skipped: the
        // arrays must hold, bit for bit, what meshing every cell one corner at a time gives, frame after frame.
        using var world = new EngineWorld(WorldOptions.ForTests(seed: seed));
        var m = Renderer(world, new Vector2(nx, ny), balls: balls);
        AssertPlainFrameAfterFrame(world, m, 150);
    }

    // Steps the world and requires each frame's mesh to be, bit for bit, plain marching squares of its samples, with
    // nothing left past the used vertices.
    private static void AssertPlainFrameAfterFrame(EngineWorld world, MetaballRenderer m, int frames)
    {
        for (int frame = 0; frame < frames; frame++)
        {
            world.Step(Frame);
            var (vertices, bounds) = PlainMesh(m);
            Assert.Equal(vertices.Length, m.UsedVertices);
            Assert.True(MemoryMarshal.AsBytes(vertices.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(m.Mesh!.Vertices.AsSpan(0, vertices.Length))),
                $"vertices differ at frame {frame}");
            Assert.True(m.Mesh.Vertices.AsSpan(vertices.Length).IndexOfAnyExcept(Vector3.Zero) < 0, $"stale vertices at frame {frame}");
            Assert.Equal(bounds, m.Mesh.Bounds);
        }
    }

    [Fact]
    public void Goo_across_the_last_column_and_row_meshes_as_plain_marching_squares_frame_after_frame()
    {
        // Cells on the last column and row take their own sample for the missing neighbours, and their full cells join
        // the runs that keep last frame's vertices: with goo lying across the grid's top and right-hand rims and one
        // ball moving through them, every frame must still be the plain meshing, bit for bit.
        using var world = new EngineWorld(WorldOptions.ForTests(seed: 3));
        var m = Renderer(world, new Vector2(20, 10), new Rect(0f, 0f, 2f, 1f), balls: 4);
        (Vector3 Position, float Radius)[] balls =
            [(new(1.0f, 0.95f, 0f), 0.2f), (new(1.9f, 0.3f, 0f), 0.25f), (new(0.7f, 0.93f, 0f), 0.3f), (new(1.3f, 0.6f, 0f), 0.2f)];
        for (int b = 0; b < balls.Length; b++)
            (m.Balls[b].position, m.Balls[b].radius) = balls[b];
        m.Balls[^1].velocity = new Vector3(0.6f, 0.9f, 0f);
        AssertPlainFrameAfterFrame(world, m, 90);
    }

    [Theory]
    [InlineData(66)]
    [InlineData(70)]
    public void Goo_where_a_row_s_last_eight_samples_span_two_words_of_bits_meshes_as_plain_marching_squares(int nx)
    {
        // A row's last eight samples overlap the ones before and, past 64 columns, can begin in one word of inside bits
        // and end in the next: goo over those columns, one ball moving through, must mesh as plain marching squares.
        using var world = new EngineWorld(WorldOptions.ForTests(seed: 6));
        var m = Renderer(world, new Vector2(nx, 10), new Rect(0f, 0f, nx * 0.1f, 1f), balls: 4);
        (Vector3 Position, float Radius)[] balls =
            [(new(6.2f, 0.5f, 0f), 0.25f), (new(6.6f, 0.4f, 0f), 0.2f), (new(5.9f, 0.6f, 0f), 0.2f), (new(5.5f, 0.5f, 0f), 0.3f)];
        for (int b = 0; b < balls.Length; b++)
            (m.Balls[b].position, m.Balls[b].radius) = balls[b];
        m.Balls[^1].velocity = new Vector3(0.9f, 0.3f, 0f);
        AssertPlainFrameAfterFrame(world, m, 90);
    }

    [Theory]
    [InlineData(60, 30, 8)]
    [InlineData(37, 13, 1)]
    public void Each_frame_s_samples_are_the_field_worked_out_afresh_as_balls_move_or_change(int nx, int ny, int balls)
    {
        // The still balls' sum is kept from frame to frame: moving or resizing one of them must show at once.
        using var world = new EngineWorld(WorldOptions.ForTests(seed: 4));
        var m = Renderer(world, new Vector2(nx, ny), balls: balls);
        for (int frame = 0; frame < 40; frame++)
        {
            if (frame == 15)
                m.Balls[0].position += new Vector3(0.25f, -0.1f, 0f);
            if (frame == 25)
                m.Balls[0].radius *= 1.5f;
            if (frame == 30)
                m.Balls[^1].velocity = new Vector3(0.5f, -1f, 0f);
            world.Step(Frame);
            for (int i = 0; i < m.Grid.Count; i++)
            {
                var fresh = new MetaballRenderer.GridSample { x = m.Grid[i].x, y = m.Grid[i].y };
                m.SampleFunction(fresh);
                Assert.True(fresh.sample.Equals(m.Grid[i].sample), $"sample {i} differs at frame {frame}");
            }
        }
    }

    private static MetaballParticleSystem Emitter(EngineWorld world, int max, int rate)
    {
        var o = world.CreateObject("Pour");
        o.Transform.Position = new Vector3(10, 0, 0);
        var p = o.AddComponent<MetaballParticleSystem>();
        p.MaxParticles = max;
        p.RateOverTime = rate;
        p.StartSize = 2f;
        p.StartLifetime = 2f;
        p.SizeOverTimeCurve = new AnimationCurve(new Keyframe(0f, 0.5f, 0.5f, 0.5f), new Keyframe(1f, 1f, 0.5f, 0.5f));
        p.StartSpeed = 3f;
        p.GravityModifier = 9.8f;
        p.EmissionBounds = new Bounds(new Vector3(10, 5, 0), new Vector3(2, 0, 0));
        return p;
    }

    [Fact]
    public void Particles_never_exceed_the_capacity_even_from_a_long_frame()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var p = Emitter(world, max: 4, rate: 10);
        world.Step(Frame);
        world.Step(1f);
        Assert.Equal(4, p.Particles.Count);
        for (int i = 0; i < 30; i++)
            world.Step(Frame);
        Assert.Equal(4, p.Particles.Count);
        Assert.Equal(4, p.GetComponent<MeshRenderer>()!.SharedMaterial!.GetInt(MetaballParticleSystem.ArrayLengthProperty));
    }

    [Fact]
    public void Upload_holds_local_positions_and_this_frame_s_size()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var p = Emitter(world, max: 8, rate: 30);
        for (int i = 0; i < 10; i++)
            world.Step(Frame);

        var material = p.GetComponent<MeshRenderer>()!.SharedMaterial!;
        int count = material.GetInt(MetaballParticleSystem.ArrayLengthProperty);
        Assert.Equal(p.Particles.Count, count);
        Assert.InRange(count, 4, 6);
        var uploaded = material.GetVectorArray(MetaballParticleSystem.ArrayProperty);
        Assert.Equal(8, uploaded.Length);
        for (int i = 0; i < count; i++)
        {
            var particle = p.Particles[i];
            Assert.Equal(particle.Size, uploaded[i].w);
            Assert.Equal(particle.Position.x - 10f, uploaded[i].x, 1e-4f);
            Assert.Equal(particle.Position.y, uploaded[i].y, 1e-4f);
            // Emitted straight up and then pulled down.
            Assert.True(particle.Velocity.y < 3f);
        }
        Assert.Equal(Vector4.Zero, uploaded[7]);
        // The newest particle's size comes from its age before this frame's step.
        var newest = p.Particles[count - 1];
        Assert.Equal(2f * p.SizeOverTimeCurve.Evaluate((newest.LifeTime - Frame) / 2f), newest.Size, 1e-5f);
    }

    [Fact]
    public void Without_a_rate_nothing_is_emitted_and_a_full_system_allocates_nothing()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var idle = Emitter(world, max: 4, rate: 0);
        var full = Emitter(world, max: 6, rate: 120);
        for (int i = 0; i < 10; i++)
            world.Step(Frame);
        Assert.Empty(idle.Particles);
        Assert.Equal(6, full.Particles.Count);

        long bytes = SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 30; i++)
                world.Step(Frame);
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Golden_metaballs_drawn_without_allocating()
    {
        const int width = 96, height = 64;
        using var world = new EngineWorld(WorldOptions.ForTests(seed: 21));
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, -0.5f, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 2.1f;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        world.Rendering.ScreenWidth = width;
        world.Rendering.ScreenHeight = height;
        var m = Renderer(world, new Vector2(60, 40));
        m.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Color = new Color(0.3f, 0.8f, 0.9f) };
        var pour = world.CreateObject("Pour");
        var p = pour.AddComponent<MetaballParticleSystem>();
        p.MaxParticles = 12;
        p.RateOverTime = 8;
        p.RateOverTime = 14;
        p.StartSize = 0.12f;
        p.StartSpeed = 2.5f;
        p.GravityModifier = 5f;
        p.EmmisionRadius = 60f;
        p.EmissionBounds = new Bounds(new Vector3(1.6f, 0.6f, 0), new Vector3(0.4f, 0, 0));
        pour.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(MetaballParticlesShader.ShaderName) { Color = new Color(0.95f, 0.55f, 0.2f) };
        pour.GetComponent<MeshRenderer>()!.SortingOrder = 1;
        for (int i = 0; i < 30; i++)
            world.Step(Frame);
        using var renderer = new SkiaRenderer();

        GoldenImage.AssertMatches("metaballs", renderer.Render(world, width, height));

        // Once the emitter is full, frames of both effects and their drawing allocate nothing.
        for (int i = 0; i < 40; i++)
            world.Step(Frame);
        renderer.Render(world, width, height);
        long bytes = SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                world.Step(Frame);
                renderer.Render(world, width, height);
            }
        });
        Assert.Equal(0, bytes);
    }
}
