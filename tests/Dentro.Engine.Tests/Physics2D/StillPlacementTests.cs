/*
 * Tests that colliders which keep still are placed among the static ones without changing any
 * answer, leave that placement when they should, and cost no allocation in play. The main test
 * drives two worlds with one script, placement on in one and off in the other, and compares their
 * logs after each frame. The other tests watch PlacedAsStatic while fixed steps pass, since
 * stillness is counted in those. The allocation tests build and query their world before they
 * start to measure, so the room taken at load is left out.
 */
using System.Globalization;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

public class StillPlacementTests
{
    private sealed class Journal : Behaviour
    {
        /// <summary>
        /// Null until the owner of the journal sets it; messages that arrive earlier are dropped.
        /// </summary>
        public List<string>? Log;

        /// <summary>
        /// A collider without an owner is logged with an empty name and does not throw.
        /// </summary>
        private void Note(string what, Collider2D other) => Log?.Add($"{Owner.Name}:{what}:{other.OwnerOrNull?.Name}");

        protected internal override void OnTriggerEnter(Collider2D other) => Note("enter", other);

        protected internal override void OnTriggerStay(Collider2D other) => Note("stay", other);

        protected internal override void OnTriggerExit(Collider2D other) => Note("exit", other);
    }

    // One of two worlds built alike and driven by the same script: every answer is written to the log, bit for bit.
    private sealed class Side : IDisposable
    {
        public readonly World W = TestWorld.Create();
        public readonly List<Collider2D> All;
        public readonly List<string> Log = [];
        private readonly RaycastHit2D[] _hits = new RaycastHit2D[64];
        private readonly Collider2D[] _found = new Collider2D[64];

        public Side(bool placesStill)
        {
            // Set before the level is built, so no collider ever lives under the other setting.
            // The fixed seed gives both sides the same level in the same order, which lets the
            // tests address a collider by its index.
            W.Physics.PlacesStillColliders = placesStill;
            var rnd = new SeededRandom(17);
            All = Level.Build(W, rnd, 160, 30f);
            for (int i = 0; i < All.Count; i++)
            {
                // Layers 0 to 2 are the ones the query masks choose between. Journals write to the
                // same log as the queries, so the order of contact messages is compared as well.
                All[i].Owner.Layer = i % 3;
                if (i % 6 == 0)
                    All[i].IsTrigger = true;
                if (i % 4 == 0)
                    All[i].Owner.AddComponent<Journal>().Log = Log;
            }
        }

        /// <summary>
        /// Writes the float's bits as an integer, so that two log lines are equal only if the
        /// values are identical, with no rounding by formatting.
        /// </summary>
        private static string F(float v) => BitConverter.SingleToInt32Bits(v).ToString(CultureInfo.InvariantCulture);

        private void Hit(string what, in RaycastHit2D h) =>
            Log.Add($"{what}:{h.Collider?.Name}:{F(h.Distance)}:{F(h.Fraction)}:{F(h.Point.x)},{F(h.Point.y)}:{F(h.Normal.x)},{F(h.Normal.y)}");

        private void Found(string what, int n)
        {
            // Names are joined in the order the query returned them, so a different order fails
            // the comparison just as a different set does.
            var names = new string[n];
            for (int i = 0; i < n; i++)
                names[i] = _found[i].Name;
            Log.Add($"{what}:{string.Join(",", names)}");
        }

        /// <summary>
        /// Runs each kind of query once and logs its answer. The one length also sizes the overlap
        /// shapes: at 10, the circle has radius 2 and the box is 3 by 1 with 70 as its angle. Both
        /// sides must be asked with the same arguments in the same order.
        /// </summary>
        public void Ask(Vector2 o, Vector2 d, float length, int mask)
        {
            var p = W.Physics;
            Hit("nearest", p.Raycast(o, d, length, mask));
            Hit("infinite", p.Raycast(o, d, float.PositiveInfinity, mask));
            int n = p.RaycastAll(o, d, _hits, length, mask);
            for (int i = 0; i < n; i++)
                Hit("all", _hits[i]);
            Log.Add(p.RaycastEntering(o, d, length, mask, out var entering) ? "entering" : "no entry");
            Hit("entering", entering);
            Found("point", p.OverlapPointAll(o, _found, mask));
            Found("circle", p.OverlapCircleAll(o, length * 0.2f, _found, mask));
            Found("box", p.OverlapBoxAll(o, new Vector2(length * 0.3f, 1f), length * 7f, _found, mask));
            Log.Add($"first:{p.OverlapArea(o, o + d * 3f, mask)?.Name}");
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void AnswersAndContactsMatchAWorldWhereEveryColliderStaysMoving()
    {
        using var placed = new Side(placesStill: true);
        using var moving = new Side(placesStill: false);
        // The script is drawn from outside the loops over the two sides, so each draw serves both
        // worlds.
        var script = new SeededRandom(99);
        int count = placed.All.Count;
        // Movers go in bursts with rests between, long and short, so colliders settle, restart, and settle again.
        var restUntil = new int[count];
        var moveUntil = new int[count];
        int mostPlaced = 0, restarts = 0;
        for (int frame = 0; frame < 900; frame++)
        {
            for (int k = 0; k < 6; k++)
            {
                int i = script.Range(0, count);
                // Draws of 6 to 9 match no case, so four in ten picks change nothing and leave
                // colliders time to settle.
                int what = script.Range(0, 10);
                float a = script.Range(-1f, 1f), b = script.Range(-1f, 1f);
                var points = Level.Star(script, script.Range(4, 12), script.Range(0.5f, 3f));
                foreach (var side in new[] { placed, moving })
                {
                    var c = side.All[i];
                    switch (what)
                    {
                        // Taken for the first side only: it pushes restUntil ahead, so the guard
                        // fails for the second, and the one schedule moves both. At frame 100 with
                        // a = b = 0.5, the collider moves until frame 125 and rests at least until
                        // 285.
                        case 0 when frame >= restUntil[i]:
                            moveUntil[i] = frame + 5 + (int)(40 * MathF.Abs(a));
                            restUntil[i] = moveUntil[i] + 10 + (int)(300 * MathF.Abs(b));
                            break;
                        case 1 when c is BoxCollider2D box:
                            box.Size = new Vector2(1f + MathF.Abs(a) * 3f, 1f + MathF.Abs(b) * 3f);
                            break;
                        case 1 when c is PolygonCollider2D poly:
                            poly.SetPath(0, frame % 2 == 0 ? points : poly.GetPath(0)); // new points, or the same written again
                            break;
                        case 2:
                            c.Enabled = !c.Enabled;
                            break;
                        case 3:
                            c.Owner.Layer = (c.Owner.Layer + 1) % 3;
                            break;
                        case 4 when frame % 5 == 0:
                            c.IsStatic = !c.IsStatic;
                            break;
                        case 5:
                            c.Transform.Position = new Vector3(a * 30f, b * 30f, 0f);
                            break;
                    }
                }
            }
            foreach (var side in new[] { placed, moving })
            {
                // The offset depends only on the index, so each mover drifts in a straight line.
                // Where i % 15 is 7 both factors are 0, and the position is written back without a
                // change.
                for (int i = 0; i < count; i++)
                    if (frame < moveUntil[i])
                        side.All[i].Transform.Position += new Vector3(0.05f * (i % 5 - 2), 0.03f * (i % 3 - 1), 0f);
                side.W.Step(TestWorld.Frame);
            }
            for (int r = 0; r < 12; r++)
            {
                var o = new Vector2(script.Range(-32f, 32f), script.Range(-32f, 32f));
                // The position is read from one world and handed to both, so the two queries stay
                // the same even if the worlds had drifted apart.
                if (r % 3 == 0)
                    o = (Vector2)placed.All[script.Range(0, count)].Transform.Position; // from inside some
                float angle = script.Range(0f, MathF.Tau);
                var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                float length = r % 2 == 0 ? script.Range(0.1f, 3f) : script.Range(3f, 40f);
                // All layers, layer 0, layers 1 and 2, or layer 2 alone. Even r also picks the
                // short lengths, so the single-layer masks go with the long rays.
                int mask = (r % 4) switch { 0 => -1, 1 => 1 << 0, 2 => (1 << 1) | (1 << 2), _ => 1 << 2 };
                placed.Ask(o, d, length, mask);
                moving.Ask(o, d, length, mask);
            }
            // Compared and cleared in each frame, so a failure points at the first frame where the
            // worlds differ. The log holds the step's contact messages first, then the answers.
            Assert.Equal(moving.Log, placed.Log);
            placed.Log.Clear();
            moving.Log.Clear();

            // Counts colliders placed as static without being marked so. The other world must have
            // none, or both sides would be testing the same thing.
            int now = placed.All.Count(c => c.IsLive && !c.IsStatic && PhysicsWorld.PlacedAsStatic(c));
            mostPlaced = System.Math.Max(mostPlaced, now);
            restarts = System.Math.Max(restarts, placed.All.Max(c => c.Restarts));
            Assert.DoesNotContain(moving.All, c => c.IsLive && !c.IsStatic && PhysicsWorld.PlacedAsStatic(c));
        }
        // The comparison means something only if the placement did its work.
        Assert.True(mostPlaced > count / 2, $"{mostPlaced} placed as static at most");
        Assert.True(restarts >= 2, $"{restarts} restarts at most");
    }

    // Fixed steps until the collider is placed as static, or -1 past a limit.
    private static int StepsUntilPlaced(World w, Collider2D c, int limit = 2000)
    {
        // Looks before it steps, so a collider already placed gives 0. One that does not settle
        // has had limit + 1 steps by the time -1 is returned.
        for (int n = 0; n <= limit; n++)
        {
            if (PhysicsWorld.PlacedAsStatic(c))
                return n;
            w.FixedSteps(1);
        }
        return -1;
    }

    /// <summary>
    /// Each change with whether it ends the static placement. The first three alter the collider's
    /// box: turned by 10 degrees, the square's box grows from a half size of 2 to about 2.32. The
    /// next three leave the box as it was, and switching off takes the collider out altogether.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "moved", true },
        { "turned", true },
        { "grown", true },
        { "path written again unchanged", false },
        { "new path in the same box", false },
        { "layer changed", false },
        { "switched off and on", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AColliderThatKeepsStillIsPlacedAsStaticAndLeavesAtItsFirstMove(string change, bool leaves)
    {
        using var w = TestWorld.Create();
        var ground = Scene2D.Polygon(w, "ground", 0f, 0f, Scene2D.Square(2f));
        var blob = Scene2D.Circle(w, "blob", 10f, 0f, 0.5f);
        // The blob moves before every step and so never counts as still, while the ground rests
        // for all 200. It ends near (10, 2), clear of the rays cast at x = 0.
        for (int i = 0; i < 200; i++)
        {
            blob.Transform.Position += new Vector3(0f, 0.01f, 0f);
            w.FixedSteps(1);
        }
        Assert.True(PhysicsWorld.PlacedAsStatic(ground));
        Assert.False(PhysicsWorld.PlacedAsStatic(blob));
        Assert.Equal(2, w.Physics.MovingColliderCount); // the hint's count: neither is marked static

        switch (change)
        {
            case "moved":
                ground.Transform.Position += new Vector3(0.001f, 0f, 0f);
                break;
            case "turned":
                ground.Transform.LocalEulerAngles = new Vector3(0f, 0f, 10f);
                break;
            case "grown":
                ground.SetPath(0, Scene2D.Square(2.5f));
                break;
            case "path written again unchanged":
                ground.SetPath(0, Scene2D.Square(2f));
                break;
            case "new path in the same box":
                // The corners stay at ±2, so the box is the same, but the extra point at the
                // centre cuts a notch into the top.
                ground.SetPath(0, [new(-2, -2), new(2, -2), new(2, 2), new(0, 0), new(-2, 2)]);
                break;
            case "layer changed":
                ground.Owner.Layer = 5;
                break;
            case "switched off and on":
                ground.Enabled = false;
                ground.Enabled = true;
                break;
        }
        // The next query sees the change, and the ray grid answers for the collider as it is now.
        var hit = w.Physics.Raycast(new Vector2(0f, 10f), Vector2.Down, 20f, change == "layer changed" ? 1 << 5 : -1);
        Assert.Same(ground, hit.Collider);
        Assert.Equal(!leaves, PhysicsWorld.PlacedAsStatic(ground));
        // The old layer's mask must no longer find it, so the layer has to be current even though
        // the placement was kept.
        if (change == "layer changed")
            Assert.Null(w.Physics.Raycast(new Vector2(0f, 10f), Vector2.Down, 20f, 1).Collider);
        // At x = 0 the surface now lies at y = 0. The ray runs from 1.5 down to 0.5 and ends in
        // the notch, where the old square would have been hit at once.
        if (change == "new path in the same box")
            Assert.Null(w.Physics.Raycast(new Vector2(0f, 1.5f), Vector2.Down, 1f).Collider); // the notch cut into the top
        // One that left waits twice as long as the first time before it is placed as static again.
        if (leaves)
            Assert.InRange(StepsUntilPlaced(w, ground), 1, (PhysicsWorld.SettleSteps << 1) + PhysicsWorld.SettleCheckSteps);
    }

    [Fact]
    public void EachRestartDoublesTheStillTimeBeforeThePlacementUpToALimit()
    {
        using var w = TestWorld.Create();
        var platform = Scene2D.Box(w, "platform", 0f, 0f, 4f, 1f);
        var waits = new List<int>();
        for (int round = 0; round < MaxRounds; round++)
        {
            // Waits until the platform is placed, then moves it once, which must end the
            // placement. The one step after the move is not part of the next count.
            waits.Add(StepsUntilPlaced(w, platform));
            platform.Transform.Position += new Vector3(0.5f, 0f, 0f);
            w.FixedSteps(1);
            Assert.False(PhysicsWorld.PlacedAsStatic(platform));
        }
        for (int round = 1; round < MaxRounds; round++)
        {
            // Round 1 waits 2 * SettleSteps, round 2 waits 4 times, and so on up to the cap. Round
            // 0 is left out because no restart came before it. The lower bound is one less for the
            // step already run after the move; the upper one leaves room for the interval between
            // checks.
            int wanted = PhysicsWorld.SettleSteps << System.Math.Min(round, PhysicsWorld.MaxSettleDoublings);
            Assert.InRange(waits[round], wanted - 1, wanted + PhysicsWorld.SettleCheckSteps);
        }
        w.Physics.PlacesStillColliders = false;
        Assert.False(PhysicsWorld.PlacedAsStatic(platform));
        // With placement switched off, a platform at rest must stay unplaced for the whole limit.
        Assert.Equal(-1, StepsUntilPlaced(w, platform, 1000));
    }

    /// <summary>
    /// Two more than the number of doublings: round 0 has none, and the last round repeats the
    /// longest wait to show that it no longer grows.
    /// </summary>
    private const int MaxRounds = PhysicsWorld.MaxSettleDoublings + 2;

    // A level's colliders settle, then one after another moves and settles again, more times than the level has
    // colliders, so the static tree is rebuilt whole and the grid takes them back in play: the room taken as the
    // colliders were added holds it all.
    private static long ReturnsAfterLoad(int colliders)
    {
        using var w = TestWorld.Create();
        var all = new List<Collider2D>();
        for (int i = 0; i < colliders; i++)
            all.Add(Scene2D.Box(w, "b" + i, 3f * (i % 10), 3f * (i / 10), 2f, 1f));
        // Lets the whole level settle and casts one ray before the counter is read, so what is
        // built at load is not charged to play.
        w.FixedSteps(PhysicsWorld.SettleSteps + 2 * PhysicsWorld.SettleCheckSteps);
        w.Physics.Raycast(new Vector2(-1f, 0.25f), Vector2.Right, 100f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Eight rounds more than there are colliders, so the first eight move twice. A second
        // restart waits 4 * SettleSteps, which is why each round steps SettleSteps << 2 and the
        // check interval on top.
        for (int round = 0; round < colliders + 8; round++)
        {
            all[round % colliders].Transform.Position += new Vector3(0.01f, 0f, 0f);
            w.FixedSteps((PhysicsWorld.SettleSteps << 2) + PhysicsWorld.SettleCheckSteps);
            w.Physics.Raycast(new Vector2(-1f, 3f * (round % 4) + 0.25f), Vector2.Right, 100f);
        }
        // Read before the assertions, whose own allocations would otherwise count.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(all, c => Assert.True(PhysicsWorld.PlacedAsStatic(c)));
        return made;
    }

    [Fact]
    public void CollidersPlacedAndReturnedAfterLoadGrowNothing()
    {
        // The first run's result is dropped: it goes through the same code, so that one-time
        // runtime allocations fall there and not in the measured run.
        ReturnsAfterLoad(12);
        Assert.Equal(0, ReturnsAfterLoad(40));
    }

    // Colliders that come to rest one after another in play (platforms stopping at different times) rebuild the
    // grid with more cells and entries each time: the room taken at load holds the last build too.
    [Fact]
    public void CollidersSettlingOneByOneInPlayGrowNothing()
    {
        using var w = TestWorld.Create();
        var all = new List<Collider2D>();
        // Three rows of 20 boxes, 4 apart, with widths from 1 to 1.6.
        for (int i = 0; i < 60; i++)
            all.Add(Scene2D.Box(w, "b" + i, 4f * (i % 20), 4f * (i / 20), 1f + 0.1f * (i % 7), 1f));
        w.FixedSteps(1);
        w.Physics.Raycast(new Vector2(-1f, 0.25f), Vector2.Right, 100f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Every 12 steps one more collider stops: at step 25, colliders 0 and 1 are at rest. From
        // step 720 on none moves, and the remaining 4 * SettleSteps give the last ones time to be
        // placed.
        for (int step = 0; step < 60 * 12 + 4 * PhysicsWorld.SettleSteps; step++)
        {
            for (int i = step / 12; i < all.Count; i++)
                all[i].Transform.Position += new Vector3(0f, i % 2 == 0 ? 0.01f : -0.01f, 0f);
            w.FixedSteps(1);
            w.Physics.Raycast(new Vector2(-1f, 4f * (step % 3) + 0.25f), Vector2.Right, 100f);
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(all, c => Assert.True(PhysicsWorld.PlacedAsStatic(c)));
        Assert.Equal(0, made);
    }

    [Fact]
    public void SettlingAndRestartingInPlayAllocateNothing()
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(4);
        var all = Level.Build(w, rnd, 120, 30f);
        for (int i = 0; i < all.Count; i += 8)
            all[i].IsTrigger = true;
        var one = new RaycastHit2D[1];
        var many = new RaycastHit2D[16];
        int frame = 0;

        // A few platforms that go and stop on cycles of their own, so placements change all the time.
        void Frame()
        {
            for (int i = 0; i < 12; i++)
            {
                // Platform i moves for the first third of its cycle and turns round on the next
                // one, so it comes back. Platform 0 goes right in frames 0 to 19, rests until 59,
                // then goes left in 60 to 79. The longest cycle is 940 frames.
                int cycle = 60 + 80 * i;
                if (frame % cycle < cycle / 3)
                    all[i * 9].Transform.Position += new Vector3(frame % (2 * cycle) < cycle ? 0.05f : -0.05f, 0f, 0f);
            }
            w.Step(TestWorld.Frame);
            for (int r = 0; r < 10; r++)
            {
                // Origins and directions are computed from the frame counter, so they vary without
                // a random source and stay within 28 units of the centre on each axis.
                float a = (frame * 10 + r) * 0.61f;
                var o = new Vector2(MathF.Cos(a * 1.3f) * 28f, MathF.Sin(a * 0.7f) * 28f);
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                w.Physics.Raycast(o, d, one, 20f, r % 2 == 0 ? -1 : 1);
                w.Physics.RaycastAll(o, d, many, 20f);
            }
            frame++;
        }

        // Warms up until placements happen, which the next line confirms. The counter runs on into
        // the measured frames, so the cycles continue without a jump, and 3000 frames hold three
        // full turns of the longest.
        for (int i = 0; i < 600; i++)
            Frame();
        Assert.Contains(all, c => PhysicsWorld.PlacedAsStatic(c));
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 3000; i++)
                Frame();
        }));
    }
}
