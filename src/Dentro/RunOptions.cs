using System.Globalization;

namespace Dentro;

/// <summary>Options of `dentro run` and of the window host.</summary>
internal sealed class RunOptions
{
    public string? Scene { get; set; }
    public int? Level { get; set; }
    public string? InputFile { get; set; }
    public int Frames { get; set; } = 600;

    /// <summary>True when --frames was given; the window then closes after that many frames.</summary>
    public bool FramesGiven { get; set; }
    public string? Screenshot { get; set; }
    public int Every { get; set; }
    public int Seed { get; set; }
    public string? DataFolder { get; set; }
    public string? Culture { get; set; }
    public bool Fullscreen { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>True when --size was given; the window then opens at that size whatever size was chosen before.</summary>
    public bool SizeGiven { get; set; }

    /// <summary>The smallest window size taken.</summary>
    public const int MinWidth = 160, MinHeight = 90;

    /// <summary>Base address of the hint videos (`--hint-videos`); empty fetches none.</summary>
    public string HintVideos { get; set; } = string.Empty;

    /// <summary>`--allow-http`: a plain http hint-video address is used (a local server).</summary>
    public bool AllowHttp { get; set; }

    /// <summary>Where drawn pictures are kept between runs; null draws them afresh every run.</summary>
    public string? ArtCacheFolder { get; set; }

    /// <summary>The content folder to use instead of the one found next to the program (tests only).</summary>
    internal string? ContentRoot { get; set; }

    /// <summary>Parses options; returns an error message, or null when they are fine.</summary>
    public static string? TryParse(string[] args, out RunOptions options)
    {
        options = new RunOptions { ArtCacheFolder = Dentro.Skia.SkiaArt.DefaultCacheFolder() };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--scene":
                    options.Scene = Next();
                    if (options.Scene is null)
                        return "--scene needs a scene name";
                    break;
                case "--level":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level is < 1 or > 150)
                        return "--level needs a number from 1 to 150";
                    options.Level = level;
                    break;
                case "--input":
                    options.InputFile = Next();
                    if (options.InputFile is null)
                        return "--input needs a file";
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return "--frames needs a positive number";
                    options.Frames = frames;
                    options.FramesGiven = true;
                    break;
                case "--screenshot":
                    options.Screenshot = Next();
                    if (options.Screenshot is null)
                        return "--screenshot needs a file name";
                    break;
                case "--every":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int every) || every < 1)
                        return "--every needs a positive number";
                    options.Every = every;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return "--seed needs an integer";
                    options.Seed = seed;
                    break;
                case "--data":
                    options.DataFolder = Next();
                    if (options.DataFolder is null)
                        return "--data needs a folder";
                    break;
                case "--culture":
                    options.Culture = Next();
                    if (options.Culture is null)
                        return "--culture needs a culture name";
                    break;
                case "--hint-videos":
                    options.HintVideos = Next() ?? string.Empty;
                    if (!Uri.TryCreate(options.HintVideos, UriKind.Absolute, out var hints) || hints.Scheme is not ("https" or "http"))
                        return "--hint-videos needs an https address (http with --allow-http)";
                    break;
                case "--allow-http":
                    options.AllowHttp = true;
                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--size":
                    var size = Next()?.Split('x');
                    if (size is not { Length: 2 } || !int.TryParse(size[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(size[1], CultureInfo.InvariantCulture, out int h) || w < MinWidth || h < MinHeight)
                        return "--size needs WxH, at least 160x90";
                    options.Width = w;
                    options.Height = h;
                    options.SizeGiven = true;
                    break;
                default:
                    return $"unknown option {a}";
            }
        }
        return options.DataFolder is not null && PrepareDataFolder(options.DataFolder) is string unusable ? "--data " + unusable : null;
    }

    /// <summary>
    /// The window's data folder: --data when given, else the user's persistent data folder
    /// (<paramref name="userFolder"/>: $XDG_DATA_HOME/dentro, else ~/.local/share/dentro), made when missing, so
    /// progress is there at the next start. Scripted runs never come here: they keep fresh folders of their own.
    /// </summary>
    /// <returns>The reason the folder cannot be used, or null.</returns>
    public string? UseUserDataFolder(string userFolder)
    {
        if (DataFolder is not null)
            return null;
        DataFolder = userFolder;
        return PrepareDataFolder(userFolder);
    }

    /// <summary>Makes the data folder when it is missing; the reason it cannot be used, or null.</summary>
    private static string? PrepareDataFolder(string path)
    {
        if (File.Exists(path))
            return $"{path} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{path}: the folder cannot be made: {e.Message.ReplaceLineEndings(" ")}";
        }
    }
}
