/*
 * Measures the managed bytes that physics work allocates on the calling thread and expects zero
 * once warm: queries mixed with path rewrites, a first contact pass, placing prepared copies, and
 * writing a reserved path. The helpers that return a byte count build a world of their own, do the
 * setup, read the thread's allocation counter round the measured calls only, then assert the
 * contact count so that a pass that met nothing cannot report a clean zero. Their callers run them
 * once unmeasured first, because one-time runtime costs would otherwise land in the count.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

public class AllocationTests
{
    [Fact]
    public void QueriesAndPathRewritesAllocateNothingAfterWarmUp()
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(11);
        var all = Level.Build(w, rnd, 400, 50f);
        var blob = Scene2D.Polygon(w, "blob", 0, 0, Level.Star(rnd, 100, 4f));
        // Level.Star gives two points per corner, so the blob already has 200 points and a rewrite
        // from this buffer keeps its point count.
        var path = new Vector2[200];
        var one = new RaycastHit2D[1];
        var many = new RaycastHit2D[16];
        var found = new Collider2D[16];
        var p = w.Physics;

        void Round(int i)
        {
            // Origin and direction depend on i alone, so the measured rounds 0 to 199 cast the
            // same rays as the warm-up.
            float a = i * 0.37f;
            var o = new Vector2(MathF.Cos(a * 3f) * 40f, MathF.Sin(a * 5f) * 40f);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Raycast(o, d, one, 150f);
            p.RaycastAll(o, d, many, 150f);
            p.Raycast(o, d, 150f);
            p.OverlapPoint(o);
            p.OverlapCircleAll(o, 2f, found);
            p.OverlapBox(o, new Vector2(3, 1), a);
            // One round in ten changes the world: 20 times in the warm-up and 100 times while
            // measured.
            if (i % 10 == 0)
            {
                for (int k = 0; k < path.Length; k++)
                {
                    float t = k * MathF.Tau / path.Length;
                    // The phase shifts with i, so each rewrite differs from the last and forces a
                    // real rebuild; an unchanged path would keep its built shape.
                    float r = 4f + MathF.Sin(t * 7f + i) * 0.5f;
                    path[k] = new Vector2(MathF.Cos(t) * r, MathF.Sin(t) * r);
                }
                blob.SetPath(0, path);
                all[i % all.Count].Transform.Position += new Vector3(0.5f, 0, 0);
            }
        }

        for (int i = 0; i < 200; i++)
            Round(i);
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 1000; i++)
                Round(i);
        }));
    }

    // Rocks that start apart from a row of triggers are dropped onto them all at once: the pass that first meets
    // that many pairs must find its lists already sized by the colliders added at load.
    private static long FirstMeeting(int triggers)
    {
        using var w = TestWorld.Create();
        var rocks = new List<Collider2D>();
        for (int i = 0; i < triggers; i++)
        {
            // Triggers span 4i ± 1.5 and rocks 4i ± 1, so a dropped rock meets its own trigger and
            // no neighbour, which gives exactly one contact per pair.
            Scene2D.Box(w, "t" + i, 4f * i, 0f, 3f, 3f).IsTrigger = true;
            rocks.Add(Scene2D.Circle(w, "r" + i, 4f * i, 100f, 1f));
        }
        w.FixedSteps(2);
        Assert.Equal(0, w.Physics.ContactCount);
        foreach (var r in rocks)
            r.Transform.Position -= new Vector3(0f, 100f, 0f);
        // The rocks have already been moved, so only the contact pass itself is counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Physics.RunContacts();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(triggers, w.Physics.ContactCount);
        return made;
    }

    [Fact]
    public void FirstContactsOfALoadedLevelAllocateNothing()
    {
        FirstMeeting(6);
        Assert.Equal(0, FirstMeeting(40));
        Assert.Equal(0, FirstMeeting(3)); // fewer colliders than the lists' first sizes hold pairs for
    }

    // Copies prepared while a level loads (a turret's bullets) go into play one by one onto triggers: their
    // colliders counted at load, placing them grows neither the collider arrays nor the contact lists.
    private static long PlacingPreparedCopies(int levelColliders, int copies)
    {
        using var w = TestWorld.Create();
        for (int i = 0; i < levelColliders; i++)
        {
            var box = Scene2D.Box(w, "b" + i, 4f * i, 0f, 3f, 3f);
            box.IsTrigger = true;
            box.IsStatic = true;
        }
        Scene2D.Circle(w, "rock", -10f, 0f, 0.5f);
        var template = w.CreateTemplateObject("Bullet");
        template.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var spares = new SceneObject[copies];
        for (int i = 0; i < copies; i++)
            spares[i] = w.PrepareCopy(template);
        // Both reservations must come before the counter is read, since the room they make is what
        // placing the copies relies on.
        w.Scenes.ActiveScene.ReserveRoots(copies);
        w.ReserveForPlay();
        w.FixedSteps(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < copies; i++)
        {
            // Positions wrap round the level: 30 copies over 10 boxes put three bullets on each
            // box, and they count no contacts among themselves.
            w.PlaceCopy(spares[i], new Vector3(4f * (i % levelColliders), 0f, 0f), Quaternion.Identity);
            w.Physics.RunContacts();
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // The template is not counted: 10 boxes, the rock and 30 copies make 41.
        Assert.Equal(levelColliders + 1 + copies, w.Physics.ColliderCount);
        Assert.Equal(copies, w.Physics.ContactCount);
        return made;
    }

    [Theory]
    [InlineData(15, 1)]  // with the rock, one more collider than the first contact room holds
    [InlineData(33, 1)]
    [InlineData(63, 2)]  // past the collider arrays' first size
    [InlineData(10, 30)]
    public void PlacingPreparedCopiesGrowsNothing(int levelColliders, int copies)
    {
        PlacingPreparedCopies(levelColliders, copies);
        Assert.Equal(0, PlacingPreparedCopies(levelColliders, copies));
    }

    [Fact]
    public void AReservedPathIsWrittenAndRebuiltWithoutAllocating()
    {
        using var w = TestWorld.Create();
        var star = Scene2D.Polygon(w, "star", 0f, 0f, Scene2D.Square(1f));
        var points = Level.Star(new SeededRandom(3), 60, 2f);
        void Write(PolygonCollider2D c)
        {
            c.SetPath(0, points);
            // The query makes the new path's shape get built inside the measured span, not later.
            w.Physics.OverlapPoint(Vector2.Zero);
        }
        // A separate polygon takes the warm-up, so the star's own buffers get their room for 120
        // points from ReservePath alone.
        Write(Scene2D.Polygon(w, "warm", 50f, 0f, Scene2D.Square(1f)));
        star.ReservePath(0, points.Length);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Write(star);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The star's corners lie between 0.8 and 2.4 from its centre, so this point must be inside
        // the rebuilt shape.
        Assert.True(w.Physics.OverlapPoint(new Vector2(0.5f, 0f)));
    }
}
