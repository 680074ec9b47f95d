/*
 * Checks two properties of a running world: warmed-up frames allocate nothing, and equal seeds end
 * in equal state. Build fills a seeded world with 200 objects whose behaviours draw from the
 * world's random source, turn in the fixed step and, on some, run an endless routine. Each test
 * steps such a world with Frames, then reads the thread's allocation counter or a text snapshot.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Loop;

namespace Dentro.Engine.Tests.Loop;

public class SteadyStateTests
{
    private sealed class Walker : Behaviour
    {
        public float Speed;

        protected internal override void Start() => Speed = World.Random.Range(-5f, 5f);

        protected internal override void Update() => Transform.LocalPosition += new Vector3(Speed * Time.DeltaTime, World.Random.Range(-1f, 1f), 0f);

        protected internal override void FixedStep() => Transform.RotateZ(Speed);
    }

    private sealed class Pulse : Behaviour
    {
        public int Beats;

        protected internal override void Start() => StartRoutine(Beat());

        private IEnumerator<Wait> Beat()
        {
            while (true)
            {
                // One pass uses a timed, an end-of-frame and a fixed-step wait, so the looping
                // routine covers all three resume points.
                yield return Wait.ForSeconds(0.05f);
                Beats++;
                yield return Wait.EndOfFrame;
                yield return Wait.FixedStep;
            }
        }
    }

    private static World Build(int seed)
    {
        var w = TestWorld.Create(seed);
        for (int i = 0; i < 200; i++)
        {
            var o = w.CreateObject("w" + i);
            o.AddComponent<Walker>();
            // Indices 0, 4, 8 up to 196 qualify, which gives 50 pulses.
            if (i % 4 == 0)
                o.AddComponent<Pulse>();
        }
        return w;
    }

    [Fact]
    public void FramesAllocateNothingOnceWarm()
    {
        using var w = Build(1);
        w.Frames(120);
        // A one-off allocation of the runtime itself is not steady state: some run of 200 frames must allocate nothing.
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Frames(200);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void SameSeedGivesTheSameStateAfter600Frames()
    {
        static string Snapshot(int seed)
        {
            using var w = Build(seed);
            w.Frames(600);
            return string.Join(";", w.FindAll<Walker>().Select(x => x.Transform.Position + "/" + x.Transform.LocalEulerAngles.z.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)))
                + "|" + string.Join(",", w.FindAll<Pulse>().Select(p => p.Beats));
        }

        Assert.Equal(Snapshot(7), Snapshot(7));
        // Without this check a snapshot that did not depend on the seed would still pass the line
        // above.
        Assert.NotEqual(Snapshot(7), Snapshot(8));
    }
}
