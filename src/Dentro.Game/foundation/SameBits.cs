namespace Dentro.Game;

/// <summary>
/// Bit-for-bit equality of vectors, for skipping a write that would store the very same value: unlike ==, it tells
/// 0 from -0 (and a NaN equals only the same NaN), so the skip never leaves a different value behind.
/// </summary>
internal static class SameBits
{
    public static bool Of(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);
}
