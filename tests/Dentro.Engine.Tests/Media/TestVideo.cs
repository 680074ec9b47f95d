using System.Diagnostics;
using System.Globalization;

namespace Dentro.Engine.Tests.Media;

/// <summary>
/// Small real mp4 files made by ffmpeg at test time (a test pattern under a red band along the top, optionally with a tone), each
/// made once per test process into a temporary folder that is removed when the process ends.
/// </summary>
internal static class TestVideo
{
    private static readonly Lock s_gate = new();
    private static readonly Dictionary<string, string> s_made = [];
    private static string? s_folder;

    /// <summary>
    /// The path of an mp4 of <paramref name="frames"/> frames at <paramref name="fps"/>, its sound as long as its
    /// picture unless <paramref name="audioSeconds"/> says otherwise; throws when ffmpeg is not installed.
    /// </summary>
    public static string Make(int width = 64, int height = 48, int fps = 10, int frames = 10, bool audio = true, double? audioSeconds = null)
    {
        string key = string.Create(CultureInfo.InvariantCulture, $"v{width}x{height}-{fps}-{frames}-{(audio ? "a" : "n")}{audioSeconds}");
        lock (s_gate)
        {
            if (s_made.TryGetValue(key, out var done))
                return done;
            string path = Path.Combine(Folder(), key + ".mp4");
            string seconds = (frames / (double)fps).ToString("R", CultureInfo.InvariantCulture);
            var args = new List<string> { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i",
                string.Create(CultureInfo.InvariantCulture, $"testsrc=size={width}x{height}:rate={fps}:duration={seconds},drawbox=x=0:y=0:w=iw:h=ih/4:color=red:t=fill") };
            if (audio)
            {
                string sound = audioSeconds is double a ? a.ToString("R", CultureInfo.InvariantCulture) : seconds;
                args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=44100:duration={sound}", "-c:a", "aac", "-b:a", "32k"]);
            }
            // The sources' own length ends both streams; a frame limit would cut the sound after its first packet.
            args.AddRange(["-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path]);
            Run("ffmpeg", args);
            s_made[key] = path;
            return path;
        }
    }

    /// <summary>The bytes of a made video, for servers that hand it out.</summary>
    public static byte[] Bytes(int frames = 10, bool audio = true) => File.ReadAllBytes(Make(frames: frames, audio: audio));

    private static string Folder()
    {
        if (s_folder is not null)
            return s_folder;
        s_folder = Path.Combine(Path.GetTempPath(), "dentro-test-videos-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(s_folder);
        string made = s_folder;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(made, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return s_folder;
    }

    private static void Run(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed: {errors}");
    }
}
