using System.Globalization;
using Dentro.Engine.Core;
using Dentro.Skia;

namespace Dentro;

/// <summary>Work a headless run does around frames: screenshots.</summary>
internal sealed class HostHooks : IDisposable
{
    public const int ShotWidth = 1280;
    public const int ShotHeight = 720;

    private readonly SkiaRenderer _renderer = new();
    private readonly string _path;
    private readonly int _every;
    private readonly TextWriter _output;

    private HostHooks(string path, int every, TextWriter output)
    {
        _path = path;
        _every = every;
        _output = output;
    }

    /// <summary>Hooks for a headless run, or null when the run takes no screenshots.</summary>
    public static HostHooks? ForHeadless(RunOptions options, TextWriter output) =>
        options.Screenshot is null ? null : new HostHooks(options.Screenshot, options.Every, output);

    /// <summary>With --every N, a numbered screenshot every N frames ("shot-000120.png").</summary>
    public void AfterFrame(World world, int frame)
    {
        if (_every > 0 && frame % _every == 0)
            Save(world, NumberedPath(frame));
    }

    /// <summary>The screenshot of the last frame, under the given name.</summary>
    public void Finish(World world) => Save(world, _path);

    private string NumberedPath(int frame)
    {
        string dir = Path.GetDirectoryName(_path) ?? string.Empty;
        string name = Path.GetFileNameWithoutExtension(_path);
        return Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{name}-{frame:D6}.png"));
    }

    private void Save(World world, string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null)
                Directory.CreateDirectory(dir);
            _renderer.SavePng(world, path, ShotWidth, ShotHeight);
            _output.WriteLine($"screenshot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _output.WriteLine($"dentro: cannot write screenshot {path}: {e.Message}");
        }
    }

    public void Dispose() => _renderer.Dispose();
}
