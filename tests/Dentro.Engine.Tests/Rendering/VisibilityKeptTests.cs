/*
 * Drives a random but repeatable scene through hundreds of frames and compares visibility flags
 * and messages with an answer computed here from scratch. Rig builds the scene and gives its
 * renderers' objects a Recorder that writes to one common log; the table of changes then alters
 * that scene between frames. Two further tests cover single sprite settings, each starting from an
 * unseen sprite, and the memory allocated by warmed-up frames. One random generator feeds both the
 * scene and the changes, so adding, removing or reordering a draw gives every seed a different
 * run.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Rendering;

/// <summary>
/// Visibility keeps each renderer's answer while nothing it depends on changed: after seeded runs of moves, switches,
/// content changes (meshes, sprites, particles, line points and widths) and camera moves, every answer and every
/// message must be the one worked out from scratch.
/// </summary>
public class VisibilityKeptTests
{
    /// <summary>
    /// The layer that changes move renderers to and from. The main camera sometimes leaves it out,
    /// and it is the only one the side camera sees.
    /// </summary>
    private const int Culled = 5;

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by all recorders of a rig, so entries carry the object's name. It has to be set
        /// before the first frame, as a message arriving while it is null would throw.
        /// </summary>
        public List<(string Name, bool Visible)>? Log;

        protected internal override void OnBecameVisible() => Log!.Add((Owner.Name, true));

        protected internal override void OnBecameInvisible() => Log!.Add((Owner.Name, false));
    }

    /// <summary>
    /// Holds 21 renderers, listed both by kind and together in All. Changes destroy meshes, filters
    /// and sprites but never the renderers, so the lists keep their length for the whole run. Names
    /// must stay unique, since the test keys its previous answers by them.
    /// </summary>
    private sealed class Rig
    {
        public readonly World World;
        public readonly Camera Main;
        public readonly Camera Side;
        /// <summary>
        /// One mesh used by several renderers from the start, so that a single edit to it has to
        /// reach each of them.
        /// </summary>
        public readonly Mesh Shared = Scenes.QuadMesh(40f);
        public readonly List<Renderer> All = [];
        public readonly List<MeshRenderer> Meshes = [];
        public readonly List<ParticleSystem> Particles = [];
        public readonly List<SpriteRenderer> Sprites = [];
        public readonly List<LineRenderer> Lines = [];
        public readonly List<Transform> Holders = [];
        public readonly List<(string Name, bool Visible)> Log = [];

        public Rig(World w, Random rng)
        {
            World = w;
            Main = Scenes.MainCamera(w);
            Side = Scenes.MainCamera(w, new Vector3(2500, 0, -10));
            // Scenes.MainCamera tags what it creates as the main camera; this takes the tag off
            // the second one.
            Side.Owner.Tag = "Untagged";
            // At 16:9 this gives a half width of about 533, so the side view covers x 1967 to
            // 3033, away from the main view's first place.
            Side.OrthographicSize = 300f;
            Side.CullingMask = 1 << Culled;
            for (int i = 0; i < 2; i++)
                Holders.Add(w.CreateObject($"holder{i}").Transform);
            for (int i = 0; i < 8; i++)
            {
                var r = Scenes.Quad(w, $"mesh{i}", Place(rng), 20f + i * 10f);
                // Meshes 0, 3 and 6 share the mesh, while 1 and 5 hang under the second holder, so
                // moving that holder must refresh both without either being touched itself.
                if (i % 3 == 0)
                    r.Owner.GetComponent<MeshFilter>()!.SharedMesh = Shared;
                if (i % 4 == 1)
                    r.Transform.SetParent(Holders[i % 2]);
                Meshes.Add(r);
            }
            for (int i = 0; i < 3; i++)
            {
                var o = w.CreateObject($"particles{i}");
                o.Transform.Position = Place(rng);
                var ps = o.AddComponent<ParticleSystem>();
                // Only the first system starts by itself and only the second stops after its
                // duration, so the run mixes idle, ending and endless emission.
                ps.AutoPlay = i == 0;
                ps.StartLifetime = 0.3f + i * 0.2f;
                ps.StartSpeed = 400f;
                ps.Emission.RateOverTime = 20f;
                ps.Looping = i != 1;
                ps.Duration = 0.5f;
                Particles.Add(ps);
            }
            for (int i = 0; i < 6; i++)
            {
                var o = w.CreateObject($"sprite{i}");
                o.Transform.Position = Place(rng);
                var s = o.AddComponent<SpriteRenderer>();
                s.Sprite = OffCentre(rng);
                Sprites.Add(s);
            }
            for (int i = 0; i < 4; i++)
            {
                var o = w.CreateObject($"line{i}");
                o.Transform.Position = Place(rng);
                if (i % 2 == 1)
                    o.Transform.SetParent(Holders[i / 2]);
                var line = o.AddComponent<LineRenderer>();
                line.UseWorldSpace = i < 2;
                line.SetPositions([Place(rng), Place(rng), Place(rng)]);
                Lines.Add(line);
            }
            All.AddRange(Meshes);
            All.AddRange(Particles);
            All.AddRange(Sprites);
            All.AddRange(Lines);
            foreach (var r in All)
                r.Owner.AddComponent<Recorder>().Log = Log;
        }
    }

    // A 640-unit sprite whose pivot is off its centre, so flips and sliced sizes move its box.
    private static Sprite OffCentre(Random rng)
    {
        // At 0.1 pixels per unit the 64 pixel texture becomes 640 units wide, and moving the pivot
        // by one pixel shifts the box by 10 units.
        var s = Sprite.FromTexture(Texture2D.Placeholder("test"), 0.1f);
        s.Pivot = new Vector2(rng.Next(-200, 200), rng.Next(-200, 200));
        return s;
    }

    /// <summary>
    /// The range reaches past both cameras' first views, so renderers land inside and outside them.
    /// Each call takes three draws, in the order x, y, z.
    /// </summary>
    private static Vector3 Place(Random rng) => new(rng.Next(-3000, 3000), rng.Next(-1500, 1500), rng.Next(-3, 3));

    // The renderer's filter, made again when a change destroyed it.
    private static MeshFilter FilterOf(MeshRenderer r) => r.Owner.GetComponent<MeshFilter>() ?? r.Owner.AddComponent<MeshFilter>();

    /// <summary>
    /// The list must not be empty: Next(0) gives 0, and indexing then throws.
    /// </summary>
    private static T Pick<T>(Random rng, List<T> list) => list[rng.Next(list.Count)];

    /// <summary>
    /// Entries run in random order and can repeat, so each must work on whatever state the others
    /// left. That is why filters are fetched through FilterOf, sprites are tested for null and a
    /// line needs at least one point before SetPosition. Switches are flipped with ^= so that a
    /// repeat is still a change. Edits to the shared mesh, including its destruction through a
    /// renderer's filter, can affect several renderers at once.
    /// </summary>
    private static readonly Action<Rig, Random>[] s_changes =
    [
        (f, rng) => Pick(rng, f.All).Transform.Position = Place(rng),
        (f, rng) => Pick(rng, f.Holders).Position = Place(rng),
        (f, rng) => Pick(rng, f.Meshes).Transform.LocalScale = new Vector3(rng.Next(1, 20) * 0.5f, 1, 1),
        (f, rng) => Pick(rng, f.All).Enabled ^= true,
        (f, rng) => Pick(rng, f.All).Owner.Layer = rng.Next(2) == 0 ? 0 : Culled,
        (f, rng) => { var o = Pick(rng, f.All).Owner; o.SetActive(!o.ActiveSelf); },
        (f, rng) => FilterOf(Pick(rng, f.Meshes)).Mesh.Vertices =
            [new(rng.Next(-3000, 3000), 0, 0), new(rng.Next(-3000, 3000), 50, 0), new(0, rng.Next(-2000, 2000), 0)],
        (f, rng) => f.Shared.Bounds = new Bounds(new Vector3(rng.Next(-3000, 3000), 0, 0), new Vector3(50, 50, 0)),
        (f, _) => f.Shared.RecalculateBounds(),
        (f, rng) =>
        {
            // Rewritten in place: only the bounds' recalculation says so.
            var v = f.Shared.Vertices;
            v[rng.Next(v.Length)] = new Vector3(rng.Next(-3000, 3000), rng.Next(-1500, 1500), 0);
            f.Shared.RecalculateBounds();
        },
        (f, rng) => FilterOf(Pick(rng, f.Meshes)).Mesh.Triangles = rng.Next(2) == 0 ? [] : [0, 1, 2],
        (f, rng) => FilterOf(Pick(rng, f.Meshes)).SharedMesh = rng.Next(3) switch
        {
            0 => null,
            1 => f.Shared,
            _ => Scenes.QuadMesh(rng.Next(1, 400)),
        },
        (f, rng) => EngineObject.DestroyImmediate(FilterOf(Pick(rng, f.Meshes)).SharedMesh),
        (f, rng) =>
        {
            var o = Pick(rng, f.Meshes).Owner;
            // Alternates on repeat: a renderer with a filter loses it, and one without gets a new
            // filter holding a quad 1 to 399 units across.
            if (o.GetComponent<MeshFilter>() is { } filter)
                EngineObject.DestroyImmediate(filter);
            else
                o.AddComponent<MeshFilter>().SharedMesh = Scenes.QuadMesh(rng.Next(1, 400));
        },
        (f, rng) => Pick(rng, f.Particles).Emit(rng.Next(1, 4)),
        (f, rng) => Pick(rng, f.Particles).Play(),
        (f, rng) => Pick(rng, f.Particles).Stop(clear: rng.Next(2) == 0),
        (f, rng) => Pick(rng, f.Particles).Clear(),
        (f, rng) => Pick(rng, f.Sprites).FlipX ^= true,
        (f, rng) => Pick(rng, f.Sprites).FlipY ^= true,
        (f, rng) => { var s = Pick(rng, f.Sprites); s.DrawMode = s.DrawMode == SpriteDrawMode.Simple ? SpriteDrawMode.Sliced : SpriteDrawMode.Simple; },
        (f, rng) => Pick(rng, f.Sprites).Size = new Vector2(rng.Next(0, 3000), rng.Next(0, 3000)),
        (f, rng) =>
        {
            var s = Pick(rng, f.Sprites);
            // Draws 2 and 3 both reach the default, so half the picks give a new sprite and the
            // run does not drift towards sprites with nothing to draw.
            switch (rng.Next(4))
            {
                case 0:
                    s.Sprite = null;
                    break;
                case 1:
                    // Differs from case 0 in that the renderer's property is not assigned; the
                    // sprite it refers to is destroyed under it.
                    EngineObject.DestroyImmediate(s.Sprite);
                    break;
                default:
                    s.Sprite = OffCentre(rng);
                    break;
            }
        },
        (f, rng) => { if (Pick(rng, f.Sprites).Sprite is { } s) s.Pivot = new Vector2(rng.Next(-200, 200), rng.Next(-200, 200)); },
        (f, rng) => { if (Pick(rng, f.Sprites).Sprite is { } s) s.PixelsPerUnit = rng.Next(1, 10) * 0.05f; },
        (f, rng) => { var l = Pick(rng, f.Lines); if (l.PositionCount > 0) l.SetPosition(rng.Next(l.PositionCount), Place(rng)); },
        (f, rng) => Pick(rng, f.Lines).PositionCount = rng.Next(5),
        (f, rng) => Pick(rng, f.Lines).SetPositions([Place(rng), Place(rng)]),
        (f, rng) => Pick(rng, f.Lines).StartWidth = rng.Next(1, 1500),
        (f, rng) => Pick(rng, f.Lines).EndWidth = rng.Next(1, 1500),
        (f, rng) => Pick(rng, f.Lines).UseWorldSpace ^= true,
        (f, rng) => (rng.Next(2) == 0 ? f.Main : f.Side).Transform.Position = new Vector3(rng.Next(-2000, 2000), rng.Next(-1000, 1000), -10),
        (f, rng) => f.Main.OrthographicSize = rng.Next(100, 1500),
        (f, rng) => f.Main.CullingMask = rng.Next(2) == 0 ? -1 : ~(1 << Culled),
        (f, _) => f.Side.Enabled ^= true,
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void KeptAnswersAndMessagesMatchAFreshComputation(int seed)
    {
        using var w = TestWorld.Create();
        var rng = new Random(seed);
        var f = new Rig(w, rng);
        // The answer of the frame before, by name. A missing name counts as unseen, so a renderer
        // in view on the first frame is expected to send a visible message.
        var was = new Dictionary<string, bool>();
        for (int frame = 0; frame < 400; frame++)
        {
            // Quiet frames too, where every answer must be kept as it was.
            int changes = frame % 5 == 4 ? 0 : rng.Next(1, 4);
            // Up to three changes fall between two frames and may cancel out, such as two flips of
            // the same switch. Only the net result is compared.
            for (int c = 0; c < changes; c++)
                s_changes[rng.Next(s_changes.Length)](f, rng);
            // Cleared after the changes and just before the frame, so the log holds only what this
            // frame sends.
            f.Log.Clear();
            w.Frames(1);

            var expected = new List<(string, bool)>();
            foreach (var r in f.All)
            {
                // One camera is enough, and a renderer that passes from one view to the other
                // between frames must send nothing.
                bool fresh = FreshlySeen(r, f.Main) || FreshlySeen(r, f.Side);
                Assert.True(fresh == r.IsVisible, $"seed {seed} frame {frame}: {r.Name} visible {r.IsVisible}, fresh {fresh}");
                // Behaviours on a switched-off object hear nothing.
                if (fresh != was.GetValueOrDefault(r.Name) && r.Owner.ActiveInHierarchy)
                    expected.Add((r.Name, fresh));
                // Stored even when no message is expected. A visible object switched off sends
                // nothing but is remembered as unseen, so switching it on again in view must send
                // a visible message.
                was[r.Name] = fresh;
            }
            // Both sides are sorted because the order of messages within a frame is not fixed
            // here. Duplicates survive sorting, so a message sent twice still fails.
            Assert.Equal(expected.Order(), f.Log.Order());
        }
    }

    // Each setting a sprite's box is made from, changed alone on a sprite kept out of view (at x 1500 a 640-unit
    // sprite is right of the view, which ends at 960): each change brings it into view.
    private static readonly (string Name, Action<SpriteRenderer> Setup, Action<SpriteRenderer> Change)[] s_spriteSettings =
    [
        ("flip x", s => s.Sprite!.Pivot = new Vector2(-100, 32), s => s.FlipX = true),
        ("flip y", s => { s.Transform.Position = new Vector3(0, 1500, 0); s.Sprite!.Pivot = new Vector2(32, -100); }, s => s.FlipY = true),
        ("sliced", s => s.Size = new Vector2(2000, 100), s => s.DrawMode = SpriteDrawMode.Sliced),
        ("size", s => { s.DrawMode = SpriteDrawMode.Sliced; s.Size = new Vector2(100, 100); }, s => s.Size = new Vector2(2000, 100)),
        ("pivot", _ => { }, s => s.Sprite!.Pivot = new Vector2(200, 32)),
        ("pixels per unit", _ => { }, s => s.Sprite!.PixelsPerUnit = 0.02f),
        ("sprite", _ => { }, s => s.Sprite = Sprite.FromTexture(new Texture2D(400, 64), 0.1f)),
    ];

    /// <summary>
    /// Passes only the names to the runner; the test finds the delegates again by name, which
    /// therefore has to be unique or Single throws.
    /// </summary>
    public static TheoryData<string> SpriteSettings() => [.. s_spriteSettings.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(SpriteSettings))]
    public void AKeptSpriteAnswerFollowsEachSettingOfItsBox(string name)
    {
        using var w = TestWorld.Create();
        var camera = Scenes.MainCamera(w);
        var o = w.CreateObject("sprite");
        o.Transform.Position = new Vector3(1500, 0, 0);
        var s = o.AddComponent<SpriteRenderer>();
        s.Sprite = Sprite.FromTexture(Texture2D.Placeholder("test"), 0.1f);
        var (_, setup, change) = s_spriteSettings.Single(c => c.Name == name);
        setup(s);
        // Several frames without a change let the unseen answer settle and be reused before the
        // setting is altered.
        w.Frames(3);
        Assert.False(FreshlySeen(s, camera) || s.IsVisible, name);

        // For "flip x", a pivot at -100 pixels and 10 units per pixel puts the box at x 2500 to
        // 3140. Mirrored about the pivot at 1500, it spans -140 to 500, inside a view that ends at
        // 960.
        change(s);
        w.Frames(2);
        // Proves that the change really brings the sprite into view, so that a failure of the next
        // check points to a stale answer.
        Assert.True(FreshlySeen(s, camera), name);
        Assert.True(s.IsVisible, name);
    }

    [Fact]
    public void WarmFramesOfMovingMeshesParticlesAndCamerasAllocateNothing()
    {
        using var w = TestWorld.Create();
        var f = new Rig(w, new Random(7));
        // Room for more than one message from each of the 21 renderers, so the log itself does not
        // grow while allocations are measured.
        f.Log.Capacity = 64;
        w.Rendering.ReserveForPlay(); // as a level's scene does
        foreach (var ps in f.Particles)
            ps.Play();
        var rng = new Random(11);
        void Frame(int i)
        {
            f.Meshes[i % f.Meshes.Count].Transform.Position = Place(rng);
            // Moves in steps of 50 from -1000 to 950, then jumps back, so renderers keep entering
            // and leaving the view.
            f.Main.Transform.Position = new Vector3(i % 40 * 50 - 1000, 0, -10);
            // Each of the first three meshes is visited every third frame, where the parity of i
            // has changed, so each visit flips its switch.
            f.Meshes[i % 3].Enabled = i % 2 == 0;
            f.Log.Clear();
            w.Frames(1);
        }
        // The first round takes the one-time costs, such as compiling methods and growing buffers.
        // Only the second round is measured, and it must allocate nothing at all on this thread.
        for (int i = 0; i < 120; i++)
            Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
            Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static bool FreshlySeen(Renderer r, Camera camera)
    {
        if (!camera.Owner.ActiveInHierarchy || !camera.Enabled || !r.Owner.ActiveInHierarchy || !r.Enabled || !r.HasContent
            || !camera.Sees(r.Owner.Layer) || !r.TryGetLocalBounds(out var local))
            return false;
        // The bounds of particles and world-space lines are already in world space, and applying
        // the matrix would move them twice. The UseWorldSpace condition belongs to the line
        // pattern alone.
        var b = r is ParticleSystem or LineRenderer { UseWorldSpace: true } ? local : Renderer.TransformBounds(r.Transform.LocalToWorldMatrix, local);
        var view = camera.ViewRect();
        return b.Min.x <= view.XMax && b.Max.x >= view.XMin && b.Min.y <= view.YMax && b.Max.y >= view.YMin;
    }
}
