namespace Dentro.Engine.Storage;

/// <summary>
/// The persistent data folder of one world. Every operation takes a path relative to <see cref="Root"/> or an
/// absolute path under it; a path that resolves outside Root (through "..", or an absolute path elsewhere) is
/// refused with <see cref="ArgumentException"/>. Writes replace whole files atomically (<see cref="AtomicFile"/>)
/// and do not create missing folders. A write handed to the background (<see cref="InBackground"/>) is
/// waited for by every later read, write or deletion of the same file, and by <see cref="WaitForWrites"/>.
/// </summary>
public sealed class PersistentFiles
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    // The files this folder has handed writes to the background for, kept to wait for them all.
    private readonly List<BackgroundFile> _background = [];

    /// <summary>Full, normalised path of the folder; created by the constructor if missing.</summary>
    public string Root { get; }

    public PersistentFiles(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Directory.CreateDirectory(Root);
    }

    /// <summary>The user's data folder for this game: $XDG_DATA_HOME (when absolute) or the local application data folder, then "dentro".</summary>
    public static string DefaultRoot() =>
        DefaultRoot(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static string DefaultRoot(Func<string, string?> environment, string localApplicationData)
    {
        // Relative values of XDG_DATA_HOME are invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg) ? xdg : localApplicationData;
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "dentro");
    }

    /// <summary>The full path that <paramref name="path"/> names, for APIs that need a real file path (media players).</summary>
    public string GetFullPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(Root, path));
        var trimmed = Path.TrimEndingDirectorySeparator(full);
        var inside = trimmed.Equals(Root, PathComparison)
            || (trimmed.Length > Root.Length
                && trimmed.StartsWith(Root, PathComparison)
                && (IsSeparator(trimmed[Root.Length]) || IsSeparator(Root[^1])));
        if (!inside)
            throw new ArgumentException($"Path '{path}' is outside the persistent folder '{Root}'.", nameof(path));
        return full;
    }

    public string ReadAllText(string path) => File.ReadAllText(Settled(path));

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(Settled(path));

    /// <summary>Replaces the file atomically with <paramref name="text"/> as UTF-8; on failure the old file is untouched.</summary>
    public void WriteAllText(string path, string text) => AtomicFile.WriteAllText(GetFullPath(path), text);

    /// <summary>Replaces the file atomically with <paramref name="bytes"/>; on failure the old file is untouched.</summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => AtomicFile.WriteAllBytes(GetFullPath(path), bytes);

    /// <summary>
    /// The file's <see cref="BackgroundFile"/>, for a file rewritten from play: its writes return at once and reach the
    /// disk on another thread, atomically as every write here. <paramref name="label"/> names the file in the log line
    /// of a failed write ("Level-progress file").
    /// </summary>
    public BackgroundFile InBackground(string path, string label = "File")
    {
        var full = GetFullPath(path);
        lock (_background)
        {
            foreach (var used in _background)
                if (used.Path == full)
                    return used;
            var file = BackgroundFile.Use(full, label);
            _background.Add(file);
            return file;
        }
    }

    /// <summary>Waits until the writes handed to the background hold on disk (a failed one is logged here).</summary>
    public void WaitForWrites()
    {
        lock (_background)
            foreach (var file in _background)
                file.WaitForWrites();
    }

    /// <summary>
    /// For a world that closes: waits for the writes handed to the background, as <see cref="WaitForWrites"/>, and lets
    /// go of their files' writers (a file written in the background again gets a new one).
    /// </summary>
    public void FinishWrites()
    {
        lock (_background)
        {
            foreach (var file in _background)
                file.Release();
            _background.Clear();
        }
    }

    /// <summary>A read stream the caller disposes; others may read the file meanwhile.</summary>
    public Stream OpenRead(string path) =>
        new FileStream(Settled(path), FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>True when a file (not a folder) exists at the path.</summary>
    public bool Exists(string path) => File.Exists(Settled(path));

    /// <summary>Deletes the file; a missing file is not an error.</summary>
    public void Delete(string path) => File.Delete(Settled(path));

    public bool DirectoryExists(string path) => Directory.Exists(GetFullPath(path));

    /// <summary>Creates the folder and any missing parents; an existing folder is not an error.</summary>
    public void CreateDirectory(string path) => Directory.CreateDirectory(GetFullPath(path));

    // The full path, once a write of it handed to the background has landed.
    private string Settled(string path)
    {
        var full = GetFullPath(path);
        BackgroundFile.WaitFor(full);
        return full;
    }

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
