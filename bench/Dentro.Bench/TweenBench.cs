/*
 * Fills one world with 1,000 looping scale tweens, steps it once outside the measurement, then
 * times further steps of 1/60 s.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Tweening;

namespace Dentro.Bench;

/// <summary>1,000 running tweens per frame.</summary>
internal sealed class TweenBench : IBench
{
    public string Name => "tweens";

    public void Run(BenchTable table)
    {
        using var world = new World(new WorldOptions { InMemoryPreferences = true });
        for (int i = 0; i < 1000; i++)
        {
            var t = world.CreateObject("t" + i).Transform;
            // Seven lengths, 0.5 s to 1.1 s, keep the tweens from all turning on the same frame.
            world.Tweens.Scale(t, new Vector3(2f, 2f, 1f), 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopKind.Yoyo);
        }
        world.Step(1f / 60f);
        table.Measure("tweens: frame with 1000 running", 2000, () => world.Step(1f / 60f));
    }
}
