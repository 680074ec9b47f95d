using System.Globalization;

namespace Dentro.Engine;

/// <summary>
/// Axis-aligned 2D rectangle stored as position (x, y = the minimum corner) and size. Sizes are expected
/// to be non-negative. <see cref="Contains"/> is half-open (min inclusive, max exclusive) so tiled rects
/// never both claim a shared edge.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public static Rect Zero => new(0f, 0f, 0f, 0f);

    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Setting moves the left edge and keeps the right edge where it is.</summary>
    public float XMin
    {
        readonly get => x;
        set
        {
            float oldMax = x + width;
            x = value;
            width = oldMax - value;
        }
    }

    /// <summary>Setting moves the bottom edge and keeps the top edge where it is.</summary>
    public float YMin
    {
        readonly get => y;
        set
        {
            float oldMax = y + height;
            y = value;
            height = oldMax - value;
        }
    }

    /// <summary>Setting moves the right edge and keeps the left edge.</summary>
    public float XMax
    {
        readonly get => x + width;
        set => width = value - x;
    }

    /// <summary>Setting moves the top edge and keeps the bottom edge.</summary>
    public float YMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    /// <summary>Minimum corner; setting it moves the rect without resizing.</summary>
    public Vector2 Position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    public Vector2 Size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    /// <summary>Centre; setting it moves the rect without resizing.</summary>
    public Vector2 Center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set
        {
            x = value.x - width * 0.5f;
            y = value.y - height * 0.5f;
        }
    }

    /// <summary>Minimum corner; setting it keeps <see cref="Max"/> fixed.</summary>
    public Vector2 Min
    {
        readonly get => new(x, y);
        set
        {
            XMin = value.x;
            YMin = value.y;
        }
    }

    /// <summary>Maximum corner; setting it keeps <see cref="Min"/> fixed.</summary>
    public Vector2 Max
    {
        readonly get => new(x + width, y + height);
        set
        {
            XMax = value.x;
            YMax = value.y;
        }
    }

    /// <summary>True when point is inside: min edges inclusive, max edges exclusive.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= x && point.x < x + width && point.y >= y && point.y < y + height;

    /// <summary>True when the interiors intersect; rects that only touch along an edge do not overlap.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.x < x + width && other.x + other.width > x && other.y < y + height && other.y + other.height > y;

    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);

    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString()
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        return "(x:" + x.ToString("F2", c) + ", y:" + y.ToString("F2", c) + ", width:" + width.ToString("F2", c) + ", height:" + height.ToString("F2", c) + ")";
    }
}
