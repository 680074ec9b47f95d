using System.Diagnostics;
using Dentro.Engine;
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Bench;

/// <summary>
/// The camera rig's step as a big level pays it: the blob's anchor walks back and forth under a rig with limits,
/// past four view zones (a zoom and an influence zone on each object), entering and leaving them. Measured with the
/// caches warm, and with a 16 MB buffer read between steps, as the drawing between frames evicts the rig's data.
/// </summary>
internal sealed class CameraBench : IBench
{
    private const int Zones = 4;
    private const int Walk = 600;

    public string Name => "camera";

    public void Run(BenchTable table)
    {
        using var world = new World(new WorldOptions { InMemoryPreferences = true });
        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>().OrthographicSize = 360f;
        var rig = cam.AddComponent<CameraRig>();
        rig.InitialSize = 360f;
        rig.Limits = new Rect(-2000f, -500f, 12000f, CameraRig.OpenHeight);
        var blob = world.CreateObject("Blob");
        var anchor = world.CreateObject("Anchor");
        anchor.Transform.SetParent(blob.Transform, false);
        for (int i = 0; i < Zones; i++)
        {
            var zone = world.CreateObject("View Zone");
            zone.Transform.Position = new Vector3(1500f + i * 2000f, 0f, 0f);
            zone.AddComponent<ZoomZone>().Size = new Vector2(1000f, 800f);
            zone.AddComponent<InfluenceZone>().Size = new Vector2(1000f, 800f);
        }
        world.Step(1f / 60f);
        rig.AddTarget(anchor.Transform, 1f, 1f, 0f, Vector2.Zero);
        int frame = 0;
        void Step()
        {
            // Back and forth over the level at 20 units a frame.
            int k = frame++ % (2 * Walk);
            float x = 20f * (k < Walk ? k : 2 * Walk - k);
            blob.Transform.Position = new Vector3(x, 0f, 0f);
            rig.Step(1f / 60f);
        }
        table.Measure("camera: rig step, warm", 20000, Step, $"{Zones} objects with a zoom and an influence zone");
        // Each step timed alone after the buffer is read; the median step is kept.
        var evict = new byte[16 << 20];
        var times = new double[2000];
        int sum = 0;
        for (int i = -200; i < times.Length; i++)
        {
            for (int j = 0; j < evict.Length; j += 64)
                sum += evict[j]++;
            long t0 = Stopwatch.GetTimestamp();
            Step();
            long t1 = Stopwatch.GetTimestamp();
            if (i >= 0)
                times[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }
        Array.Sort(times);
        table.Add("camera: rig step after a 16 MB read", times[times.Length / 2], "us", $"median of {times.Length} steps; p99 {times[times.Length * 99 / 100]:F2} us");
        GC.KeepAlive(sum);
    }
}
