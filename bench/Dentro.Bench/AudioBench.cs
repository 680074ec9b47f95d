/*
 * Times World.Audio.Mix on sixteen AudioSource voices that share one stereo clip; one world step
 * runs after Play and before timing, and each timed call fills the same one-second buffer.
 */
using Dentro.Engine.Audio;
using Dentro.Engine.Core;

namespace Dentro.Bench;

/// <summary>One second of mixed sound for 16 looping voices at different pitches.</summary>
internal sealed class AudioBench : IBench
{
    public string Name => "audio";

    public void Run(BenchTable table)
    {
        using var world = new World(new WorldOptions { InMemoryPreferences = true });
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
            // Pitches run from 0.5 to 2.0 in steps of 0.1, so the voices go through the shared
            // clip at different rates.
            source.Pitch = 0.5f + v * 0.1f;
            source.Play();
        }
        world.Step(1f / 60f);
        var second = new float[44100 * 2];
        table.Measure("audio: mix 1 s of 16 voices", 40, () => world.Audio.Mix(second, 44100), warmup: 5, unit: "ms");
    }
}
