using System.Globalization;
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Dentro.Skia.Tests.Golden;

/// <summary>
/// Compares a drawn frame with a reference PNG in References/: a pixel is off when any channel differs by more than
/// <see cref="ChannelTolerance"/>, and a frame matches while at most <see cref="OffFraction"/> of its pixels are off
/// (anti-aliased edges may move a little between machines). With DENTRO_WRITE_GOLDEN=1 the frame is written as the
/// new reference instead.
/// </summary>
internal static class GoldenImage
{
    public const int ChannelTolerance = 8;
    public const double OffFraction = 0.005;

    private static bool WriteReferences => Environment.GetEnvironmentVariable("DENTRO_WRITE_GOLDEN") == "1";

    /// <summary>Pixels of <paramref name="actual"/> that differ from <paramref name="expected"/> beyond the channel tolerance.</summary>
    public static int CountOff(SKBitmap expected, SKBitmap actual, SKBitmap? diff = null)
    {
        if (expected.Width != actual.Width || expected.Height != actual.Height)
            return actual.Width * actual.Height;
        int off = 0;
        for (int y = 0; y < actual.Height; y++)
        {
            for (int x = 0; x < actual.Width; x++)
            {
                var e = expected.GetPixel(x, y);
                var a = actual.GetPixel(x, y);
                int d = Math.Max(Math.Max(Math.Abs(e.Red - a.Red), Math.Abs(e.Green - a.Green)),
                    Math.Max(Math.Abs(e.Blue - a.Blue), Math.Abs(e.Alpha - a.Alpha)));
                bool bad = d > ChannelTolerance;
                if (bad)
                    off++;
                // Off pixels in red, the rest as a dim grey copy so the picture stays recognisable.
                if (diff is not null)
                {
                    byte grey = (byte)((a.Red + a.Green + a.Blue) / 12);
                    diff.SetPixel(x, y, bad ? SKColors.Red : new SKColor(grey, grey, grey));
                }
            }
        }
        return off;
    }

    /// <summary>Fails the test (writing the actual and a difference image, named in the message) unless the frame matches its reference.</summary>
    public static void AssertMatches(string name, SKBitmap actual, [CallerFilePath] string sourceFile = "")
    {
        var sourceReferences = Path.Combine(Path.GetDirectoryName(sourceFile) ?? ".", "References");
        if (WriteReferences)
        {
            Directory.CreateDirectory(sourceReferences);
            Save(actual, Path.Combine(sourceReferences, name + ".png"));
            return;
        }
        var referencePath = Path.Combine(sourceReferences, name + ".png");
        if (!File.Exists(referencePath))
            referencePath = Path.Combine(AppContext.BaseDirectory, "Golden", "References", name + ".png");
        var outDir = Path.Combine(AppContext.BaseDirectory, "golden-failures");
        var actualPath = Path.Combine(outDir, name + ".actual.png");
        var diffPath = Path.Combine(outDir, name + ".diff.png");
        if (!File.Exists(referencePath))
        {
            Directory.CreateDirectory(outDir);
            Save(actual, actualPath);
            Assert.Fail($"No reference {name}.png (run with DENTRO_WRITE_GOLDEN=1 to write it); the frame is at {actualPath}.");
        }
        using var expected = SKBitmap.Decode(referencePath);
        using var diff = new SKBitmap(actual.Width, actual.Height);
        int off = CountOff(expected, actual, diff);
        int allowed = (int)(actual.Width * actual.Height * OffFraction);
        if (off <= allowed)
            return;
        Directory.CreateDirectory(outDir);
        Save(actual, actualPath);
        Save(diff, diffPath);
        Assert.Fail(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {off} pixels differ from {referencePath} by more than {ChannelTolerance} (allowed {allowed}). Actual: {actualPath}; difference: {diffPath}."));
    }

    private static void Save(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
