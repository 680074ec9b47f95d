/*
 * Times World.Step over 1000 Spinner objects that add to their position each frame, every tenth of
 * which also carries a Waiter with an endless routine; one step runs first, so the Start callbacks
 * have begun the routines before measuring.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Loop;

namespace Dentro.Bench;

/// <summary>Frame cost of the loop itself: 1,000 behaviours with per-frame callbacks and some routines.</summary>
internal sealed class CoreBench : IBench
{
    public string Name => "core";

    private sealed class Spinner : Behaviour
    {
        public float Speed = 1f;

        protected internal override void Update() => Transform.LocalPosition += new Vector3(Speed * Time.DeltaTime, 0f, 0f);
    }

    private sealed class Waiter : Behaviour
    {
        protected internal override void Start() => StartRoutine(Loop());

        private IEnumerator<Wait> Loop()
        {
            // At 60 steps a second a pass takes about seven frames: six for the 0.1 s wait and one
            // for NextFrame.
            while (true)
            {
                yield return Wait.ForSeconds(0.1f);
                yield return Wait.NextFrame;
            }
        }
    }

    public void Run(BenchTable table)
    {
        using var world = new World(new WorldOptions { InMemoryPreferences = true });
        for (int i = 0; i < 1000; i++)
        {
            var o = world.CreateObject("s" + i);
            o.AddComponent<Spinner>().Speed = i;
            if (i % 10 == 0)
                o.AddComponent<Waiter>();
        }
        world.Step(1f / 60f);
        table.Measure("core frame, 1000 per-frame behaviours + 100 routines", 2000, () => world.Step(1f / 60f), unit: "us");
    }
}
