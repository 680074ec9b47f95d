using System.Globalization;

namespace Dentro.Game;

/// <summary>
/// Fetches hint videos into the "AssetData" folder of the persistent data folder, one HTTP GET per missing file, from
/// <see cref="StringHelper.BaseURL"/> followed by the file name ("005.mp4"). An empty address fetches nothing; only
/// https is used unless <see cref="AllowPlainHttp"/> is set. A body is stored only when it is complete, within
/// <see cref="MaxBytes"/>, arrived within <see cref="TimeoutSeconds"/> and plays (the video decoder reads it and its
/// first picture): it is staged in "&lt;name&gt;.part" and renamed into place on the main thread. The stored video is
/// set up (player source, hint button) only when the level it belongs to is still the loaded one. Links are never
/// followed there: an "AssetData" that is a link is not used, and a stored video that is a link is not one.
/// </summary>
public class DownloadAsset : Behaviour
{
    public const string FolderName = "AssetData";
    public const string StagingSuffix = ".part";

    private static readonly WorldInstance<DownloadAsset> s_instance = new();
    private static readonly WorldStatic<bool> s_allowPlainHttp = new(false);

    /// <summary>Largest video stored, in bytes; a larger answer is dropped.</summary>
    public long MaxBytes = 64L * 1024 * 1024;

    /// <summary>Seconds one download may take from request to last byte.</summary>
    public float TimeoutSeconds = 60f;

    /// <summary>The clock of the downloads' time limits (tests hand in one they move themselves).</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    private readonly Dictionary<string, Task<HintVideoFetchResult>> _running = new(StringComparer.Ordinal);

    /// <summary>The registered downloader, else the first one in the loaded scenes; null when there is none.</summary>
    public static DownloadAsset? Instance => s_instance.Find();

    /// <summary>Plain http addresses are used only when set (a local test server); https otherwise.</summary>
    public static bool AllowPlainHttp
    {
        get => s_allowPlainHttp.Value;
        set => s_allowPlainHttp.Value = value;
    }

    /// <summary>Sets a world's download address and whether it may be plain http (hosts call this before the first scene).</summary>
    public static void Configure(Dentro.Engine.Core.World world, string baseUrl, bool allowPlainHttp)
    {
        StringHelper.SetBaseURL(world, baseUrl);
        s_allowPlainHttp.Set(world, allowPlainHttp);
    }

    /// <summary>The downloads still running, by file name (tests wait on them).</summary>
    internal IReadOnlyDictionary<string, Task<HintVideoFetchResult>> Running => _running;

    protected override void Initialize() => s_instance.TryRegister(this);

    /// <summary>The stored name of a level's hint video: the 1-based number in three digits, then ".mp4".</summary>
    public static string FileNameOf(int levelNumber) => levelNumber.ToString("000", CultureInfo.InvariantCulture) + ".mp4";

    /// <summary>Starts fetching the hint video of that file name ("042.mp4") and returns at once.</summary>
    public void DowloadAsset(string levelID)
    {
        if (!TryLevelOf(levelID, out _))
        {
            Log.Warning($"Hint video: \"{levelID}\" is not a hint video name");
            return;
        }
        string baseUrl = StringHelper.BaseURL;
        if (string.IsNullOrEmpty(baseUrl))
            return;
        if (!Uri.TryCreate(baseUrl + levelID, UriKind.Absolute, out var url)
            || !(url.Scheme == Uri.UriSchemeHttps || (url.Scheme == Uri.UriSchemeHttp && AllowPlainHttp)))
        {
            Log.Warning($"Hint video: the address \"{baseUrl}\" is not used; it must be https (plain http only when allowed)");
            return;
        }
        if (_running.ContainsKey(levelID))
            return;
        string path = Path.Combine(World.Files.Root, FolderName, levelID);
        if (!TryCreateFolder(path))
            return;
        Log.Info("Hint video: GET " + url.AbsoluteUri);
        var fetch = HintVideoFetch.FetchAsync(url, path + StagingSuffix, MaxBytes, TimeSpan.FromSeconds(Math.Max(0.01f, TimeoutSeconds)), Clock, AllowPlainHttp);
        _running[levelID] = fetch;
        StartRoutine(downloadAsset(fetch, levelID, path));
    }

    /// <summary>Routine: resumes when the request has completed, then stores the video or logs why not.</summary>
    private IEnumerator<Wait> downloadAsset(Task<HintVideoFetchResult> fetch, string id, string path)
    {
        if (World.Options.WaitForBackgroundWork && !fetch.IsCompleted)
            fetch.Wait(TimeSpan.FromSeconds(TimeoutSeconds + 10));
        while (!fetch.IsCompleted)
            yield return Wait.NextFrame;
        _running.Remove(id);
        var result = fetch.IsCompletedSuccessfully ? fetch.Result : new HintVideoFetchResult(false, fetch.Exception?.GetBaseException().Message ?? "the download was cancelled", 0);
        if (!result.Ok)
        {
            Log.Warning("Error while Downloading Data: " + result.Error);
            yield break;
        }
        Store(path + StagingSuffix, path);
    }

    /// <summary>Stores a video held in memory and makes it the current one; a body that is empty or not mp4 is refused.</summary>
    public void save(byte[] data, string path)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (data.Length == 0 || !HintVideoFetch.IsFtypBox(data))
        {
            Log.Warning("Error while Downloading Data: the body is not an mp4 video");
            return;
        }
        if (!TryCreateFolder(path))
            return;
        try
        {
            File.Delete(path + StagingSuffix);
            using var file = new FileStream(path + StagingSuffix, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            file.Write(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveFailed(path, e);
            HintVideoFetch.TryDelete(path + StagingSuffix);
            return;
        }
        if (HintVideoFetch.Plays(path + StagingSuffix) is { } problem)
        {
            Log.Warning("Error while Downloading Data: " + problem);
            HintVideoFetch.TryDelete(path + StagingSuffix);
            return;
        }
        Store(path + StagingSuffix, path);
    }

    /// <summary>Renames a checked staging file into place, then sets the video up when its level is the loaded one.</summary>
    private void Store(string staging, string path)
    {
        try
        {
            File.Move(staging, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveFailed(path, e);
            HintVideoFetch.TryDelete(staging);
            return;
        }
        Log.Info("Success");
        Log.Info("Hint video stored: " + path);
        TryLevelOf(Path.GetFileName(path), out int level);
        var levelManager = LevelManager.Instance;
        if (levelManager == null || levelManager.LevelNumber != level)
        {
            // The level was left while its video came in: the next visit finds the file.
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Hint video: level {level} is no longer loaded; kept for its next visit"));
            return;
        }
        SetUpStoredVideo(World, level, path);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Hint video: hint button shown for level {level}"));
    }

    /// <summary>
    /// Sets up the stored hint video of the loaded level: the player's source and the hint button; a hint unlocked
    /// before (also one whose file was lost and fetched again) stays free.
    /// </summary>
    internal static void SetUpStoredVideo(Dentro.Engine.Core.World world, int level, string path)
    {
        if (world.Preferences.GetInt(StringHelper.VideoHint + level.ToString(CultureInfo.InvariantCulture), 0) == 1)
        {
            var panel = SettingPanel.Instance;
            if (panel != null)
                panel.SetupFreeHint();
        }
        var player = YoutubeVideoManager.Instance;
        if (player != null)
            player.SetVideo(path);
        var hud = UIManager.Instance;
        if (hud != null)
            hud.ShowButtonHint();
    }

    /// <summary>
    /// The stored hint video of a level when there is one: a plain file (not a link) in an "AssetData" folder that is
    /// not a link either; otherwise null, with a warning for a link.
    /// </summary>
    internal static string? StoredVideo(Dentro.Engine.Core.World world, int level)
    {
        string folder = Path.Combine(world.Files.Root, FolderName);
        string path = Path.Combine(folder, FileNameOf(level));
        if (IsLink(folder) || IsLink(path))
        {
            Log.Warning($"Hint video: {(IsLink(folder) ? folder : path)} is a link, which is not followed");
            return null;
        }
        return File.Exists(path) ? path : null;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool TryCreateFolder(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        if (IsLink(folder))
        {
            // A link there would take the download, and later reads, out of the data folder.
            Log.Warning($"Hint video: {folder} is a link, which is not followed; nothing is fetched");
            return false;
        }
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SaveFailed(path, e);
            return false;
        }
    }

    private static void SaveFailed(string path, Exception e)
    {
        Log.Warning("Failed To Save Data to: " + path.Replace('/', '\\'));
        Log.Warning("Error: " + e.Message);
    }

    /// <summary>True for "NNN.mp4" (three digits), with the level number it names.</summary>
    internal static bool TryLevelOf(string? fileName, out int level)
    {
        level = 0;
        return fileName is { Length: 7 } && fileName.EndsWith(".mp4", StringComparison.Ordinal)
            && char.IsAsciiDigit(fileName[0]) && char.IsAsciiDigit(fileName[1]) && char.IsAsciiDigit(fileName[2])
            && int.TryParse(fileName.AsSpan(0, 3), NumberStyles.None, CultureInfo.InvariantCulture, out level);
    }
}
