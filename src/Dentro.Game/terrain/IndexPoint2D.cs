using System.Globalization;

namespace Dentro.Game;

/// <summary>
/// An integer lattice coordinate (column x, row y) of a malleable block, and the compact index map from such
/// coordinates to the block's list of band points.
/// </summary>
[Serializable]
public struct IndexPoint2D : IEquatable<IndexPoint2D>
{
    /// <summary>Band depth of every block in world units: only points this close to the border exist.</summary>
    public const int BandWidth = 24;

    public int x;
    public int y;

    public IndexPoint2D(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static IndexPoint2D North => new(0, 1);
    public static IndexPoint2D South => new(0, -1);
    public static IndexPoint2D East => new(1, 0);
    public static IndexPoint2D West => new(-1, 0);

    public static IndexPoint2D operator +(IndexPoint2D a, IndexPoint2D b) => new(a.x + b.x, a.y + b.y);

    public static IndexPoint2D operator -(IndexPoint2D a, IndexPoint2D b) => new(a.x - b.x, a.y - b.y);

    public static bool operator ==(IndexPoint2D a, IndexPoint2D b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(IndexPoint2D a, IndexPoint2D b) => !(a == b);

    /// <summary>x and y truncated toward zero; z dropped.</summary>
    public static explicit operator IndexPoint2D(Vector3 v) => new((int)v.x, (int)v.y);

    public static explicit operator Vector3(IndexPoint2D p) => new(p.x, p.y, 0f);

    public static explicit operator string(IndexPoint2D p) => p.ToString();

    public readonly bool Equals(IndexPoint2D other) => this == other;

    public override readonly bool Equals(object? obj) => obj is IndexPoint2D other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"IndexPoint2D ({x}, {y})");

    /// <summary>Index of (x, y) in the full (nc + 1) by (nr + 1) grid, row by row.</summary>
    public static int Get1DIndex(int x, int y, int numColumns) => x + y * (numColumns + 1);

    public static int Get1DIndex(IndexPoint2D p, int numColumns) => Get1DIndex(p.x, p.y, numColumns);

    /// <summary>
    /// Place of (x, y) in a block's band-point list (rows from the bottom, x ascending within a row), or -1 for a
    /// point of the hollow interior. Bounds are not checked: a coordinate outside 0..nc by 0..nr gives a number
    /// that may be negative or name another point, so callers test the coordinate first.
    /// </summary>
    public static int Get1DIndexII(int x, int y, int nc, int nr, int cs) => MapInBand(x, y, nc, nr, BandWidth / cs);

    // The map for a known band depth a (24 / cs), for callers that keep it.
    internal static int MapInBand(int x, int y, int nc, int nr, int a)
    {
        if (a < x && x < nc - a && a < y && y < nr - a)
            return -1;
        int i = x + y * (nc + 1);
        int rows = nr - 2 * a - 1;
        int width = nc - 2 * a - 1;
        if (rows < 1 || width < 1 || i <= (a + 1) * (nc + 1) + a)
            return i;
        int k = y < nr - a ? y - a - 1 + (x >= nc - a ? 1 : 0) : rows;
        return i - k * width;
    }

    public static int Get1DIndexII(IndexPoint2D p, int nc, int nr, int cs) => Get1DIndexII(p.x, p.y, nc, nr, cs);
}
