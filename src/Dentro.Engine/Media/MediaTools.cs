using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Dentro.Engine.Media;

/// <summary>
/// Finds and runs the decoder programs of Debian's ffmpeg package (ffmpeg, ffprobe). A folder may be given; without
/// one the programs are looked for on PATH. Files are always passed with the "file:" prefix and through an argument
/// list, never a shell, so a file name cannot turn into an option, a protocol or a command.
/// </summary>
public static class MediaTools
{
    public const string DecoderProgram = "ffmpeg";
    public const string ProbeProgram = "ffprobe";

    /// <summary>Longest picture side the probe accepts; larger files are refused before any buffer is made.</summary>
    public const int MaxSourceSide = 8192;

    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The full path of a program in <paramref name="folder"/>, or on PATH when folder is null; null when it is not there.</summary>
    public static string? Find(string program, string? folder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        if (folder is not null)
            return IsExecutable(Path.Combine(folder, program)) ? Path.GetFullPath(Path.Combine(folder, program)) : null;
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (IsExecutable(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>True when both programs are found.</summary>
    public static bool Available(string? folder = null) => Find(DecoderProgram, folder) is not null && Find(ProbeProgram, folder) is not null;

    private static bool IsExecutable(string file)
    {
        if (!File.Exists(file))
            return false;
        if (OperatingSystem.IsWindows())
            return true;
        return (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    /// <summary>The argument naming a local file for the decoder.</summary>
    internal static string FileArgument(string path) => "file:" + Path.GetFullPath(path);

    /// <summary>Reads a video file's streams with ffprobe.</summary>
    /// <exception cref="VideoException">The probe is missing (<see cref="VideoErrorKind.DecoderMissing"/>) or the file is not a video.</exception>
    public static VideoInfo Probe(string path, string? folder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var probe = Find(ProbeProgram, folder) ?? throw new VideoException(VideoErrorKind.DecoderMissing, "ffprobe is not installed");
        if (!File.Exists(path))
            throw new VideoException(VideoErrorKind.BadFile, $"no file at {path}");
        var start = new ProcessStartInfo(probe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in (string[])["-v", "error", "-print_format", "json", "-show_streams", "-show_format", FileArgument(path)])
            start.ArgumentList.Add(a);
        using var process = StartOrMissing(start, ProbeProgram);
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(ProbeTimeout))
        {
            TryKill(process);
            throw new VideoException(VideoErrorKind.BadFile, "ffprobe did not finish");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new VideoException(VideoErrorKind.BadFile, "not a video: " + FirstLine(errors.Result));
        return ParseProbe(output.Result);
    }

    /// <summary>
    /// Reads a video file's streams with ffprobe and decodes its first picture with ffmpeg: a file that passes plays.
    /// A file cut short after its first frames still passes; one whose header or first picture is damaged does not.
    /// </summary>
    /// <exception cref="VideoException">A program is missing (<see cref="VideoErrorKind.DecoderMissing"/>) or the file does not play.</exception>
    public static VideoInfo CheckPlays(string path, string? folder = null)
    {
        var info = Probe(path, folder);
        var ffmpeg = Find(DecoderProgram, folder) ?? throw new VideoException(VideoErrorKind.DecoderMissing, "ffmpeg is not installed");
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in (string[])["-nostdin", "-v", "error", "-xerror", "-i", FileArgument(path), "-map", "0:v:0", "-frames:v", "1", "-f", "null", "-"])
            start.ArgumentList.Add(a);
        using var process = StartOrMissing(start, DecoderProgram);
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(ProbeTimeout))
        {
            TryKill(process);
            throw new VideoException(VideoErrorKind.BadFile, "ffmpeg did not finish the first picture");
        }
        process.WaitForExit();
        _ = output.Result;
        if (process.ExitCode != 0 || errors.Result.Trim().Length > 0)
            throw new VideoException(VideoErrorKind.BadFile, "the first picture does not decode: " + FirstLine(errors.Result));
        return info;
    }

    /// <summary>Reads ffprobe's JSON: the first video stream (required) and whether a sound stream is there.</summary>
    /// <exception cref="VideoException">No usable video stream.</exception>
    internal static VideoInfo ParseProbe(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (!root.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array)
                throw new VideoException(VideoErrorKind.BadFile, "not a video: no streams");
            JsonElement? video = null;
            bool audio = false;
            foreach (var s in streams.EnumerateArray())
            {
                var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                if (type == "video" && video is null && !IsAttachedPicture(s))
                    video = s;
                else if (type == "audio")
                    audio = true;
            }
            if (video is not { } v)
                throw new VideoException(VideoErrorKind.BadFile, "not a video: no picture stream");
            int width = v.TryGetProperty("width", out var w) && w.TryGetInt32(out int wi) ? wi : 0;
            int height = v.TryGetProperty("height", out var h) && h.TryGetInt32(out int hi) ? hi : 0;
            if (width <= 0 || height <= 0 || width > MaxSourceSide || height > MaxSourceSide)
                throw new VideoException(VideoErrorKind.BadFile, $"unusable picture size {width}x{height}");
            double rate = Rate(v, "avg_frame_rate");
            if (rate <= 0)
                rate = Rate(v, "r_frame_rate");
            if (rate <= 0 || rate > 240)
                throw new VideoException(VideoErrorKind.BadFile, "no usable frame rate");
            double duration = Number(v, "duration");
            if (duration <= 0 && root.TryGetProperty("format", out var format))
                duration = Number(format, "duration");
            int frames = v.TryGetProperty("nb_frames", out var nb) && nb.ValueKind == JsonValueKind.String
                && int.TryParse(nb.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
            if (frames <= 0 && duration > 0)
                frames = (int)Math.Round(duration * rate);
            return new VideoInfo(width, height, rate, Math.Max(0, duration), frames, audio);
        }
        catch (JsonException e)
        {
            throw new VideoException(VideoErrorKind.BadFile, "not a video: unreadable probe output", e);
        }
    }

    private static bool IsAttachedPicture(JsonElement stream) =>
        stream.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var p)
        && p.TryGetInt32(out int v) && v == 1;

    private static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var r) || r.GetString() is not { } text)
            return 0;
        var parts = text.Split('/');
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double num)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double den) && den > 0)
            return num / den;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double plain) ? plain : 0;
    }

    private static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
        && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : 0;

    /// <summary>Starts a process; a program that cannot start reads as missing.</summary>
    internal static Process StartOrMissing(ProcessStartInfo start, string program)
    {
        try
        {
            return Process.Start(start) ?? throw new VideoException(VideoErrorKind.DecoderMissing, program + " could not be started");
        }
        catch (Win32Exception e)
        {
            throw new VideoException(VideoErrorKind.DecoderMissing, program + " could not be started: " + e.Message, e);
        }
    }

    internal static void TryKill(Process process)
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        catch (Win32Exception)
        {
        }
    }

    internal static string FirstLine(string text)
    {
        var t = text.Trim();
        int nl = t.IndexOf('\n', StringComparison.Ordinal);
        var line = (nl < 0 ? t : t[..nl]).Trim();
        return line.Length == 0 ? "the decoder gave no reason" : line;
    }
}
