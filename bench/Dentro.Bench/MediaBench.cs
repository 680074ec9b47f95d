using System.Diagnostics;
using Dentro.Engine.Core;
using Dentro.Engine.Media;

namespace Dentro.Bench;

/// <summary>A frame of the game loop while a 960x540, 30 fps video plays into its texture (ffmpeg decodes in its own process).</summary>
internal sealed class MediaBench : IBench
{
    public string Name => "media";

    public void Run(BenchTable table)
    {
        if (!MediaTools.Available())
        {
            table.Add("media: ffmpeg is not installed", 0, "-");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "dentro-bench-media-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "clip.mp4");
            MakeVideo(path);
            // Frames here come faster than real time, so each waits for its picture: the figure is bound by how fast
            // ffmpeg decodes (a new picture every other frame), not by the main thread's share.
            using var world = new World(new WorldOptions { InMemoryPreferences = true, WaitForBackgroundWork = true });
            var player = world.CreateObject("Video").AddComponent<VideoPlayer>();
            player.Url = path;
            player.IsLooping = true;
            player.Play();
            world.Step(1f / 60f);
            table.Measure("media: frame with a 960x540 30 fps video, waiting for each picture", 240, () => world.Step(1f / 60f), warmup: 60,
                note: "decoder-bound");
            // The main thread's share of a new picture: copying it into the texture.
            var texture = new Dentro.Engine.Rendering.Texture2D(960, 540);
            var pixels = new Dentro.Engine.Color32[960 * 540];
            table.Measure("media: one 960x540 picture into its texture", 200, () => texture.SetPixels(pixels), warmup: 20);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void MakeVideo(string path)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in (string[])["-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", "testsrc2=size=960x540:rate=30:duration=20",
                     "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", path])
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
    }
}
