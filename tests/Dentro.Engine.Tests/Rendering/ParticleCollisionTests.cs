using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tests.Physics2D;

namespace Dentro.Engine.Tests.Rendering;

public class ParticleCollisionTests
{
    private sealed class Counter : Behaviour, IParticleCollisionReceiver
    {
        public int Hits;
        public ParticleSystem? Last;

        public void OnParticleCollision(ParticleSystem system)
        {
            Hits++;
            Last = system;
        }
    }

    // A 100 x 20 box centred at the origin (trigger or solid) with a counter, and a system 60 above it shooting
    // particles straight down at 600 units a second.
    private static (ParticleSystem System, Counter Counter, BoxCollider2D Box) Rig(World w, bool trigger = true, int layer = 0)
    {
        var box = w.CreateObject("Plant");
        box.Layer = layer;
        var collider = box.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(100f, 20f);
        collider.IsTrigger = trigger;
        var counter = box.AddComponent<Counter>();

        var o = w.CreateObject("Rain");
        o.Transform.Position = new Vector3(0f, 60f, 0f);
        o.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.AutoPlay = false;
        ps.Shape.Enabled = false;
        ps.Emission.Enabled = false;
        ps.StartSpeed = 600f;
        ps.StartLifetime = 2f;
        ps.Collision.Enabled = true;
        ps.Collision.SendCollisionMessages = true;
        return (ps, counter, collider);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_particle_entering_a_collider_ends_there_and_its_object_hears_it_once(bool trigger)
    {
        using var w = TestWorld.Create();
        var (ps, counter, _) = Rig(w, trigger);
        ps.Emit(3);

        w.Frames(10);

        Assert.Equal(3, counter.Hits);
        Assert.Same(ps, counter.Last);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Without_lifetime_loss_a_particle_passes_through_and_is_heard_once_on_entering()
    {
        using var w = TestWorld.Create();
        var (ps, counter, _) = Rig(w);
        ps.Collision.LifetimeLoss = 0f;
        ps.Emit(1);

        w.Frames(20);

        Assert.Equal(1, counter.Hits);
        Assert.Equal(1, ps.ParticleCount);
        Assert.True(ps.LiveParticles[0].Position.y < -10f);
    }

    [Fact]
    public void Particles_meet_colliders_where_they_are_at_the_step_after_a_move_or_a_new_shape()
    {
        // The particle pass brings the physics up to date once: moves and shape changes since the last query count.
        using var w = TestWorld.Create();
        var (ps, counter, box) = Rig(w);
        ps.Collision.LifetimeLoss = 0f;
        box.Transform.Position = new Vector3(500f, 0f, 0f);
        ps.Emit(1);
        w.Frames(3); // a few units short of the box's old place
        Assert.Equal(0, counter.Hits);

        box.Transform.Position = new Vector3(0f, 0f, 0f);
        w.Frames(6);
        Assert.Equal(1, counter.Hits);

        // Below the box now: grown down to meet it again.
        box.Size = new Vector2(100f, 400f);
        box.Transform.Position = new Vector3(0f, -235f, 0f); // its top 5 below the particle
        w.Frames(1);
        Assert.Equal(2, counter.Hits);
    }

    [Fact]
    public void Particles_born_inside_a_collider_another_layer_or_a_switched_off_receiver_send_nothing()
    {
        using var w = TestWorld.Create();
        var (inside, insideCounter, _) = Rig(w);
        inside.Transform.Position = Vector3.Zero;
        inside.Emit(1);
        w.Frames(10);
        Assert.Equal(0, insideCounter.Hits);

        using var w2 = TestWorld.Create();
        var (masked, maskedCounter, _) = Rig(w2, layer: 8);
        masked.Collision.CollidesWith = ~(1 << 8);
        masked.Emit(1);
        w2.Frames(10);
        Assert.Equal(0, maskedCounter.Hits);
        Assert.Equal(1, masked.ParticleCount);

        using var w3 = TestWorld.Create();
        var (quiet, quietCounter, _) = Rig(w3);
        quietCounter.Enabled = false;
        quiet.Emit(1);
        w3.Frames(10);
        Assert.Equal(0, quietCounter.Hits);
        Assert.Equal(0, quiet.ParticleCount);
    }

    [Fact]
    public void Colliding_rain_allocates_nothing_per_frame()
    {
        using var w = TestWorld.Create();
        var (ps, counter, _) = Rig(w);
        ps.Emission.Enabled = true;
        ps.Emission.RateOverTime = 300f;
        ps.Shape.Enabled = true;
        ps.Shape.Length = 80f;
        ps.Play();
        w.Frames(120);

        long bytes = SteadyAllocation.Of(() => w.Frames(120));

        Assert.True(counter.Hits > 100);
        Assert.Equal(0, bytes);
    }
    /// <summary>
    /// A move the collider cells pass over must be one no ray would stop: mixed colliders (turned boxes, circles,
    /// stars, polylines; some static, some triggers, some in a layer the rays leave out) at the unit scale, the pixel
    /// scale and far from the origin, against seeded moves of every length and moves that just reach a box's top.
    /// </summary>
    [Theory]
    [InlineData(1, 10f, 0f)]
    [InlineData(2, 2000f, 0f)]
    [InlineData(3, 300f, 90000f)]
    public void Collider_cells_pass_over_only_moves_no_ray_would_stop(int seed, float extent, float offset)
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(seed);
        var colliders = Level.Build(w, rnd, 40, extent);
        foreach (var c in colliders)
        {
            c.Transform.Position += new Vector3(offset, offset, 0f);
            c.Transform.LocalScale = new Vector3(extent / 10f, extent / 10f, 1f);
            c.IsStatic = rnd.Value < 0.5f;
            c.IsTrigger = rnd.Value < 0.2f;
            if (rnd.Value < 0.2f)
                c.Owner.Layer = 8;
        }
        int mask = ~(1 << 8);
        var physics = w.Physics;
        physics.Sync();
        var cells = new ParticleColliderCells();
        cells.Build(physics, mask);

        int skipped = 0, hits = 0;
        void Check(Vector2 a, Vector2 b)
        {
            var delta = b - a;
            float length = delta.Magnitude;
            if (length <= 1e-6f)
                return;
            bool hit = physics.RaycastEnteringSynced(a, delta / length, length, mask, out _);
            hits += hit ? 1 : 0;
            if (cells.MayHit(a, b, length))
                return;
            skipped++;
            Assert.False(hit, $"a ray from {a.ToString("R")} to {b.ToString("R")} hits, but its cells were passed over");
        }
        var centre = new Vector2(offset, offset);
        for (int i = 0; i < 6000; i++)
        {
            var a = centre + new Vector2(rnd.Range(-1.6f, 1.6f), rnd.Range(-1.6f, 1.6f)) * extent;
            float length = extent * (i % 3 == 0 ? rnd.Range(0f, 0.01f) : i % 3 == 1 ? rnd.Range(0f, 0.1f) : rnd.Range(0f, 1f));
            float angle = rnd.Range(0f, MathF.Tau);
            Check(a, a + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length);
        }
        foreach (var c in colliders)
        {
            var box = c.Bounds;
            var top = new Vector2(box.center.x, box.Max.y);
            Check(top + new Vector2(0f, extent * 0.05f), top);
            Check(top + new Vector2(extent * 0.05f, extent * 0.05f), top);
        }
        Assert.True(skipped > 0 && hits > 0);
    }
    /// <summary>
    /// The cells' vector test answers every move as their scalar steps do: seeded moves near and across the colliders,
    /// ends at signed zeros, at the edges of the float range, past it and NaN, and lengths of the move, zero, negative
    /// and not finite, on grids at the unit and the pixel scale.
    /// </summary>
    [Theory]
    [InlineData(4, 10f)]
    [InlineData(5, 2000f)]
    public void Collider_cells_answer_alike_in_vector_and_scalar_steps(int seed, float extent)
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(seed);
        foreach (var c in Level.Build(w, rnd, 30, extent))
            c.Transform.LocalScale = new Vector3(extent / 10f, extent / 10f, 1f);
        w.Physics.Sync();
        var cells = new ParticleColliderCells();
        cells.Build(w.Physics, -1);
        float[] odd = [0f, -0f, 1e-30f, 3e38f, -3e38f, float.MaxValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN];
        float Coordinate() => rnd.Value < 0.1f ? odd[rnd.Range(0, odd.Length)] : rnd.Range(-1.5f, 1.5f) * extent;
        int through = 0;
        for (int i = 0; i < 20000; i++)
        {
            var a = new Vector2(Coordinate(), Coordinate());
            var b = rnd.Value < 0.5f ? a + new Vector2(rnd.Range(-0.1f, 0.1f), rnd.Range(-0.3f, 0f)) * extent : new Vector2(Coordinate(), Coordinate());
            float length = rnd.Value < 0.05f ? odd[rnd.Range(0, odd.Length)] * (rnd.Value < 0.5f ? 1f : -1f) : (b - a).Magnitude;
            bool may = cells.MayHit(a, b, length);
            Assert.True(may == cells.MayHitPlain(a, b, length), $"{a.ToString("R")} to {b.ToString("R")}, length {length:R}");
            through += may ? 1 : 0;
        }
        Assert.InRange(through, 1, 19999);
    }

    /// <summary>
    /// A grid kept from step to step answers every move as one built afresh does, whatever changed in between: a
    /// collider moved, turned, scaled, reshaped, taken out of the layers and back, placed as static, switched off,
    /// added or destroyed, moved off the grid and back, one outside the layers moved, or nothing. With more boxes than
    /// are tested one by one the cells decide, and a kept grid still lets through every move a ray would stop.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(90)]
    public void Kept_collider_cells_answer_as_cells_built_afresh_after_every_change(int count)
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(9);
        var colliders = Level.Build(w, rnd, count, 20f);
        int mask = ~(1 << 8);
        var physics = w.Physics;
        var kept = new ParticleColliderCells();
        Action[] changes =
        [
            () => { },
            () => colliders[0].Transform.Position += new Vector3(3f, -2f, 0f),
            () => colliders[1].Owner.Layer = 8,
            () => colliders[1].Owner.Layer = 0,
            () => colliders[2].Transform.LocalScale = new Vector3(2.5f, 0.5f, 1f),
            () => colliders[5].IsStatic = !colliders[5].IsStatic,
            () => { if (colliders[6] is BoxCollider2D box) box.Size *= 3f; else colliders[6].Offset += new Vector2(4f, 0f); },
            () => colliders[7].Owner.Layer = 8,
            () => colliders[7].Transform.Position += new Vector3(-6f, 4f, 0f),
            () => colliders[7].Owner.Layer = 0,
            () => colliders[8].Transform.LocalEulerAngles = new Vector3(0f, 0f, 25f),
            () => colliders[8].Transform.LocalEulerAngles = new Vector3(0f, 0f, -20f),
            () => colliders[9].Transform.Position += new Vector3(200f, 0f, 0f),
            () => colliders[9].Transform.Position -= new Vector3(200f, 0f, 0f),
            () => colliders[3].Owner.SetActive(false),
            () => Scene2D.Box(w, "new", 5f, 5f, 6f, 1f, 30f),
            () => EngineObject.DestroyImmediate(colliders[4].Owner),
            () => colliders[3].Owner.SetActive(true),
            () => { },
        ];
        foreach (var change in changes)
        {
            change();
            physics.Sync();
            kept.Build(physics, mask);
            var fresh = new ParticleColliderCells();
            fresh.Build(physics, mask);
            for (int i = 0; i < 3000; i++)
            {
                var a = new Vector2(rnd.Range(-30f, 30f), rnd.Range(-30f, 30f));
                var b = a + new Vector2(rnd.Range(-4f, 4f), rnd.Range(-4f, 4f));
                float length = (b - a).Magnitude;
                if (count <= 64)
                    Assert.Equal(fresh.MayHit(a, b, length), kept.MayHit(a, b, length));
                else if (length > 1e-6f && physics.RaycastEnteringSynced(a, (b - a) / length, length, mask, out _))
                    Assert.True(kept.MayHit(a, b, length));
            }
        }
    }
}
