namespace Dentro.Engine;

/// <summary>
/// Deterministic random numbers: xoshiro128** seeded from an int through splitmix64. The sequence for a
/// given seed is fixed by us and must never change: recorded runs and tests depend on it. Not thread-safe; allocates nothing.
/// </summary>
public sealed class SeededRandom
{
    private uint _s0, _s1, _s2, _s3;

    public SeededRandom(int seed) => Seed(seed);

    /// <summary>Restarts the sequence for seed.</summary>
    public void Seed(int seed)
    {
        ulong sm = (ulong)(uint)seed;
        ulong a = SplitMix64(ref sm);
        ulong b = SplitMix64(ref sm);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            // The all-zero state is a fixed point of xoshiro; splitmix practically never yields it, but be sure.
            _s0 = 1;
        }
    }

    private static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5u, 7) * 9u;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>Uniform integer in [min, maxExclusive); min when maxExclusive &lt;= min. Unbiased.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }
        uint range = (uint)((long)maxExclusive - min);
        // Lemire's multiply-shift with rejection of the short tail keeps every value equally likely.
        ulong m = (ulong)NextUInt() * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = (0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>Uniform float between a and b with both ends reachable; a and b may be given in either order.</summary>
    public float Range(float a, float b)
    {
        float t = Value;
        float v = a * (1f - t) + b * t;
        // The blend is exact at both ends but may round one ulp outside in between.
        return a <= b ? Scalar.Clamp(v, a, b) : Scalar.Clamp(v, b, a);
    }

    /// <summary>Uniform float in [0, 1], both ends included (a 2^24-step grid).</summary>
    public float Value => UnitFromBits(NextUInt());

    internal static float UnitFromBits(uint bits) => (bits >> 8) / 16777215f;

    /// <summary>Uniform point in the disc of radius 1 (boundary included); always uses two draws.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float r = MathF.Sqrt(Value);
            float angle = Value * (2f * MathF.PI);
            return new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
        }
    }

    /// <summary>A colour on the straight blend from a to b (all four channels share one random t).</summary>
    public Color ColorBetween(Color a, Color b) => Color.LerpUnclamped(a, b, Value);
}
