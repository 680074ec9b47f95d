using System.Globalization;

namespace Dentro.Engine.Storage;

/// <summary>
/// Copies of files that could not be read, kept beside them before they are replaced: "&lt;name&gt;.corrupt-1",
/// "-2" and on, each number used once, so a later copy never overwrites an earlier one. The newest
/// <see cref="Kept"/> copies stay; older ones are deleted.
/// </summary>
public static class UnreadableFiles
{
    /// <summary>How many copies of one file are kept.</summary>
    public const int Kept = 5;

    /// <summary>The suffix before a copy's number.</summary>
    public const string Suffix = ".corrupt-";

    /// <summary>Copies the file aside under the next free number; null when there is no such file.</summary>
    /// <exception cref="IOException">The copy could not be made (the file itself is left as it is).</exception>
    public static string? KeepAside(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path))
            return null;
        var numbers = CopyNumbers(path);
        int next = numbers.Count == 0 ? 1 : numbers[^1] + 1;
        string copy;
        while (true)
        {
            copy = CopyPath(path, next);
            try
            {
                File.Copy(path, copy, overwrite: false);
                break;
            }
            catch (IOException) when (File.Exists(copy))
            {
                next++;
            }
        }
        numbers.Add(next);
        for (int i = 0; i < numbers.Count - Kept; i++)
            TryDelete(CopyPath(path, numbers[i]));
        return copy;
    }

    /// <summary>The numbers of the copies kept of the file, oldest first.</summary>
    public static List<int> CopyNumbers(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string prefix = Path.GetFileName(path) + Suffix;
        var numbers = new List<int>();
        if (!Directory.Exists(folder))
            return numbers;
        foreach (var file in Directory.EnumerateFiles(folder, prefix + "*"))
        {
            var tail = Path.GetFileName(file).AsSpan(prefix.Length);
            // Digits only: the plain number style takes no sign, space or separator.
            if (int.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < int.MaxValue)
                numbers.Add(n);
        }
        numbers.Sort();
        return numbers;
    }

    private static string CopyPath(string path, int number) => path + Suffix + number.ToString(CultureInfo.InvariantCulture);

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old copy that cannot go stays; the new one is made either way.
        }
    }
}
