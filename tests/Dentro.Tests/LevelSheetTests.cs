using Dentro.Engine.Content;
using SkiaSharp;

namespace Dentro.Tests;

/// <summary>The level sheet of `dentro shots --levels`: one drawn tile for every level that exists, and no more.</summary>
public class LevelSheetTests
{
    [Fact]
    public void The_sheet_holds_a_drawn_tile_for_each_level_and_nothing_in_the_free_slots()
    {
        string root = ContentLibrary.FindRoot()!;
        string folder = Path.Combine(Path.GetTempPath(), "dentro-sheet-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A couple of frames load each level; the sheet does not need the arrival for this check.
            var drawn = LevelSheet.Write(root, folder, frames: 2);
            Assert.Equal(VerifyHost.Levels(root), drawn);

            using var sheet = SKBitmap.Decode(Path.Combine(folder, LevelSheet.FileName));
            Assert.NotNull(sheet);
            var (width, height) = LevelSheet.SheetSize(drawn.Count);
            Assert.Equal(width, sheet.Width);
            Assert.Equal(height, sheet.Height);

            int slots = (drawn.Count + LevelSheet.Columns - 1) / LevelSheet.Columns * LevelSheet.Columns;
            for (int i = 0; i < slots; i++)
            {
                var rect = LevelSheet.TileRect(i);
                bool painted = Painted(sheet, rect);
                Assert.True(painted == i < drawn.Count, $"tile {i} painted: {painted}, levels: {drawn.Count}");
            }
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    // Any pixel of a coarse grid over the tile that is not the sheet's background.
    private static bool Painted(SKBitmap sheet, SKRectI rect)
    {
        for (int y = rect.Top + 5; y < rect.Bottom; y += 20)
            for (int x = rect.Left + 5; x < rect.Right; x += 20)
                if (sheet.GetPixel(x, y) != LevelSheet.Background)
                    return true;
        return false;
    }
}
