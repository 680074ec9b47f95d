namespace Dentro.Engine;

/// <summary>
/// Bit-for-bit equality, for kept results and skipped writes: unlike ==, it tells 0 from -0 (and a NaN equals only
/// the same NaN), so a value kept or a write skipped never differs from the one worked out afresh.
/// </summary>
public static class SameBits
{
    public static bool Of(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool Of(Vector2 a, Vector2 b) => Of(a.x, b.x) && Of(a.y, b.y);

    public static bool Of(Vector3 a, Vector3 b) => Of(a.x, b.x) && Of(a.y, b.y) && Of(a.z, b.z);

    public static bool Of(in Bounds a, in Bounds b) => Of(a.center, b.center) && Of(a.extents, b.extents);
}
