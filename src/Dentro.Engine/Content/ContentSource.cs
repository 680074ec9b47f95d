namespace Dentro.Engine.Content;

/// <summary>Where a library's files come from: a folder on disk, or an in-memory store for tests and tools.</summary>
internal abstract class ContentSource
{
    public abstract bool Exists(string path);

    /// <summary>The file's bytes, or null when there is no such file.</summary>
    public abstract byte[]? Read(string path);

    public sealed class Folder(string root) : ContentSource
    {
        public string Root { get; } = root;

        private string Full(string path) => System.IO.Path.Combine(Root, path);

        public override bool Exists(string path) => File.Exists(Full(path));

        public override byte[]? Read(string path)
        {
            try
            {
                return File.ReadAllBytes(Full(path));
            }
            catch (FileNotFoundException)
            {
                return null;
            }
            catch (DirectoryNotFoundException)
            {
                return null;
            }
        }
    }

    public sealed class Memory(IReadOnlyDictionary<string, byte[]> files) : ContentSource
    {
        public override bool Exists(string path) => files.ContainsKey(path);

        public override byte[]? Read(string path) => files.GetValueOrDefault(path);
    }
}
