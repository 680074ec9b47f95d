namespace Dentro.Engine.Content;

/// <summary>
/// Where a library's files come from: a folder on disk, or an in-memory store for tests and tools. Paths reaching
/// here are already normalised by <see cref="ContentPath"/>: relative, '/' separated, with no "." or ".." segment.
/// </summary>
internal abstract class ContentSource
{
    public abstract bool Exists(string path);

    /// <summary>The file's bytes, or null when there is no such file.</summary>
    /// <exception cref="ContentException">The path names a folder, or the file cannot be read; the message is the reason only.</exception>
    public abstract byte[]? Read(string path);

    public sealed class Folder(string root) : ContentSource
    {
        public string Root { get; } = Path.TrimEndingDirectorySeparator(root);

        private string Full(string path)
        {
            var full = Path.GetFullPath(Path.Combine(Root, path));
            // Normalised paths cannot climb out; this catches what the platform alone makes of a path (a drive name).
            if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new ContentException(ContentPath.LeavesFolder);
            return full;
        }

        public override bool Exists(string path) => File.Exists(Full(path));

        public override byte[]? Read(string path)
        {
            var full = Full(path);
            if (Directory.Exists(full))
                throw new ContentException("not a file (it is a folder)");
            try
            {
                return File.ReadAllBytes(full);
            }
            catch (FileNotFoundException)
            {
                return null;
            }
            catch (DirectoryNotFoundException)
            {
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException("cannot be read: " + e.Message.ReplaceLineEndings(" "), e);
            }
        }
    }

    public sealed class Memory(IReadOnlyDictionary<string, byte[]> files) : ContentSource
    {
        public override bool Exists(string path) => files.ContainsKey(path);

        public override byte[]? Read(string path)
        {
            if (files.TryGetValue(path, out var bytes))
                return bytes;
            string folder = path + "/";
            foreach (var key in files.Keys)
                if (key.StartsWith(folder, StringComparison.Ordinal))
                    throw new ContentException("not a file (it is a folder)");
            return null;
        }
    }
}
