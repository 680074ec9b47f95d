/*
 * Times two loads in separate worlds, each disposed before the next begins: a frame step with
 * 1,000 scale tweens running, then a mix of 16 looping voices. Each world is filled and stepped
 * once before the table repeats the measured call.
 */
using Dentro.Engine;
using Dentro.Engine.Audio;
using Dentro.Engine.Core;
using Dentro.Engine.Tweening;

namespace Dentro.Bench;

/// <summary>1,000 running tweens per frame, and one second of mixed sound for 16 voices.</summary>
internal sealed class TweenAudioBench : IBench
{
    public string Name => "tween-audio";

    public void Run(BenchTable table)
    {
        using (var world = new World(new WorldOptions { InMemoryPreferences = true }))
        {
            for (int i = 0; i < 1000; i++)
            {
                var t = world.CreateObject("t" + i).Transform;
                // Lengths run from 0.5 s (i % 7 = 0) to 1.1 s (i % 7 = 6); 2,000 steps of 1/60 s
                // span about 33 s, so unlooped tweens would end early.
                world.Tweens.Scale(t, new Vector3(2f, 2f, 1f), 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopKind.Yoyo);
            }
            world.Step(1f / 60f);
            table.Measure("tweens: frame with 1000 running", 2000, () => world.Step(1f / 60f));
        }

        using (var world = new World(new WorldOptions { InMemoryPreferences = true }))
        {
            var samples = new float[44100 * 2];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = MathF.Sin(i * 0.05f) * 0.2f;
            var clip = AudioClip.Create("tone", samples, channels: 2);
            world.Audio.DrivenByHost = true;
            for (int v = 0; v < 16; v++)
            {
                var source = world.CreateObject("voice" + v).AddComponent<AudioSource>();
                source.Clip = clip;
                source.Loop = true;
                // Pitches spread from 0.5 (v = 0) to 2.0 (v = 15).
                source.Pitch = 0.5f + v * 0.1f;
                source.Play();
            }
            world.Step(1f / 60f);
            // Allocated outside the measured call and reused by each mix.
            var second = new float[44100 * 2];
            table.Measure("audio: mix 1 s of 16 voices", 40, () => world.Audio.Mix(second, 44100), warmup: 5, unit: "ms");
        }
    }
}
