using System.Globalization;

namespace Dentro.Engine;

/// <summary>
/// RGBA colour with byte components (0..255), the form pixels and hex strings use. Widening to
/// <see cref="Color"/> is exact and implicit; narrowing from <see cref="Color"/> clamps to 0..1 and rounds, so it is explicit.
/// </summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Packed as 0xRRGGBBAA.</summary>
    public readonly uint Rgba => ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | a;

    /// <summary>"#RRGGBBAA" (upper case), or "#RRGGBB" without alpha.</summary>
    public readonly string ToHex(bool includeAlpha = true) =>
        includeAlpha
            ? "#" + Rgba.ToString("X8", CultureInfo.InvariantCulture)
            : "#" + (Rgba >> 8).ToString("X6", CultureInfo.InvariantCulture);

    public static Color32 Lerp(Color32 a, Color32 b, float t) => (Color32)Color.Lerp(a, b, t);

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static explicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    // Written so NaN lands on 0 instead of an undefined cast.
    private static byte ToByte(float f) => f > 0f ? f < 1f ? (byte)MathF.Round(f * 255f) : (byte)255 : (byte)0;

    public static bool operator ==(Color32 x, Color32 y) => x.Rgba == y.Rgba;
    public static bool operator !=(Color32 x, Color32 y) => x.Rgba != y.Rgba;

    public readonly bool Equals(Color32 other) => Rgba == other.Rgba;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => (int)Rgba;

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}
