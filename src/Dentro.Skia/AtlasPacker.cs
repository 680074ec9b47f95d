namespace Dentro.Skia;

/// <summary>
/// Places rectangles on one square-ish page of power-of-two sides, tallest first on shelves, with a transparent
/// gap between neighbours so bilinear sampling never bleeds one picture into the next.
/// </summary>
public static class AtlasPacker
{
    /// <summary>Pixels left empty around every rectangle.</summary>
    public const int Padding = 2;

    /// <summary>Largest page side tried.</summary>
    public const int MaxSide = 4096;

    /// <summary>Places rectangles of the given pixel sizes; <paramref name="positions"/> gets each one's top-left corner.</summary>
    /// <returns>The page size, or (0, 0) when they do not fit on a <see cref="MaxSide"/> page.</returns>
    public static (int Width, int Height) Pack(ReadOnlySpan<(int Width, int Height)> sizes, Span<(int X, int Y)> positions)
    {
        if (positions.Length < sizes.Length)
            throw new ArgumentException("One position is needed per size.", nameof(positions));
        if (sizes.IsEmpty)
            return (1, 1);
        var order = new int[sizes.Length];
        long area = 0;
        int widest = 1;
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
            area += (long)(sizes[i].Width + Padding) * (sizes[i].Height + Padding);
            widest = Math.Max(widest, sizes[i].Width + 2 * Padding);
        }
        var copy = sizes.ToArray();
        Array.Sort(order, (a, b) => copy[b].Height != copy[a].Height ? copy[b].Height.CompareTo(copy[a].Height) : a.CompareTo(b));
        int width = 64;
        while (width < widest || (long)width * width < area)
            width *= 2;
        for (; width <= MaxSide; width *= 2)
        {
            int height = TryShelves(copy, order, width, positions);
            if (height > 0 && height <= MaxSide)
                return (width, NextPowerOfTwo(height));
        }
        return (0, 0);
    }

    // Shelf placement at a fixed width; the used height, or 0 when a rectangle is wider than the page.
    private static int TryShelves((int Width, int Height)[] sizes, int[] order, int width, Span<(int X, int Y)> positions)
    {
        int x = Padding, y = Padding, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w + 2 * Padding > width)
                return 0;
            if (x + w + Padding > width)
            {
                y += shelf + Padding;
                x = Padding;
                shelf = 0;
            }
            positions[i] = (x, y);
            x += w + Padding;
            shelf = Math.Max(shelf, h);
        }
        return y + shelf + Padding;
    }

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v)
            p *= 2;
        return p;
    }
}
