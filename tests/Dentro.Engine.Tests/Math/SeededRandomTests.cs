/*
 * Checks the seeded generator from its raw 32-bit output up to the ranges, disc points and colours
 * drawn from it. Tests that draw build their own SeededRandom from fixed seeds, so each run
 * repeats the same draws and the statistical limits give the same verdict every time. Bounds are
 * checked draw by draw, while spread is judged after a loop from the values gathered. No state
 * passes between tests.
 */
using Dentro.Engine;

namespace Dentro.Engine.Tests.Math;

public class SeededRandomTests
{
    // Pinned outputs: the generator's sequence is a compatibility promise, so a change here is a breaking change.
    [Theory]
    [InlineData(0, 0xDEC9045Du, 0x9A089D75u, 0xAB77D362u, 0xC3E16405u)]
    [InlineData(12345, 0x89F4BEFDu, 0x94E95A78u, 0x7A8293BCu, 0xF0F3CCF8u)]
    [InlineData(-7, 0x64C99186u, 0x5A734A69u, 0x1E69F3BFu, 0x61629095u)]
    public void Sequence_is_fixed_per_seed(int seed, uint a, uint b, uint c, uint d)
    {
        var r = new SeededRandom(seed);
        // Array elements are evaluated left to right, so the four calls are compared in draw
        // order.
        Assert.Equal(new[] { a, b, c, d }, new[] { r.NextUInt(), r.NextUInt(), r.NextUInt(), r.NextUInt() });
    }

    [Fact]
    public void Same_seed_same_sequence_and_Seed_restarts_it()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var first = new float[64];
        for (int i = 0; i < first.Length; i++)
        {
            first[i] = a.Value;
            Assert.Equal(first[i], b.Value);
        }
        // By now a is 64 draws in; seeding again must discard that position, so the replay matches
        // the recorded values from the first.
        a.Seed(42);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i], a.Value);
        }
        Assert.NotEqual(new SeededRandom(1).NextUInt(), new SeededRandom(2).NextUInt());
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-5, 5)]
    [InlineData(8, 13)]
    [InlineData(100, 101)]
    [InlineData(0, 7)]
    public void Int_Range_covers_min_to_max_exclusive_and_nothing_else(int min, int max)
    {
        // The seed comes from the case itself, so each case has its own repeatable sequence: 8 and
        // 13 give 8 * 31 + 13 = 261.
        var r = new SeededRandom(min * 31 + max);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The widest case has ten values, so 5000 draws leave practically no chance of missing one
        // by luck. Sorting the set lets it be compared in order: 8 and 13 must give 8, 9, 10, 11,
        // 12.
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    [Fact]
    public void Range_8_to_13_yields_exactly_8_through_12()
    {
        var r = new SeededRandom(2024);
        // Twenty counters, more than the range needs, let a stray result such as 7 or 13 be
        // counted and then fail the zero check.
        var counts = new int[20];
        for (int i = 0; i < 10_000; i++)
        {
            counts[r.Range(8, 13)]++;
        }
        for (int v = 0; v < counts.Length; v++)
        {
            if (v is >= 8 and <= 12)
            {
                // 10,000 draws over five values average 2000 each with a standard deviation of 40,
                // so the limits lie five deviations out.
                Assert.InRange(counts[v], 1800, 2200); // roughly uniform
            }
            else
            {
                Assert.Equal(0, counts[v]);
            }
        }
    }

    /// <summary>
    /// Equal or reversed ends hold no value to draw, and the lower argument is returned instead of
    /// an exception: 5 and 4 give 5.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Int_Range_with_empty_span_returns_min(int min, int max) =>
        Assert.Equal(min, new SeededRandom(1).Range(min, max));

    [Fact]
    public void Int_Range_over_the_full_int_span_does_not_overflow()
    {
        var r = new SeededRandom(9);
        bool negative = false, positive = false;
        for (int i = 0; i < 200; i++)
        {
            // The span here is 2^32 - 1, which wraps to -1 in int arithmetic; taken for an empty
            // range, it would return min every time and positive would stay false.
            int v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 7.25f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(3f, -3f)] // reversed ends
    [InlineData(4f, 4f)]
    [InlineData(1e6f, 1e6f + 1f)]
    public void Float_Range_stays_within_both_ends(float a, float b)
    {
        var r = new SeededRandom(7);
        // The ends are sorted because the case 3, -3 is reversed, and InRange needs the low end
        // first.
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        float seenMin = float.MaxValue, seenMax = float.MinValue;
        for (int i = 0; i < 20_000; i++)
        {
            float v = r.Range(a, b);
            Assert.InRange(v, lo, hi);
            seenMin = MathF.Min(seenMin, v);
            seenMax = MathF.Max(seenMax, v);
        }
        // Spread across the span, not stuck at one end.
        Assert.True(seenMin - lo <= (hi - lo) * 0.01f + 1e-6f);
        // For -2.5 to 7.25 the span is 9.75, so the extreme draws must come within about 0.0975 of
        // each end.
        Assert.True(hi - seenMax <= (hi - lo) * 0.01f + 1e-6f);
    }

    [Fact]
    public void Unit_mapping_reaches_both_ends_exactly()
    {
        Assert.Equal(0f, SeededRandom.UnitFromBits(0u));
        Assert.Equal(0f, SeededRandom.UnitFromBits(0xFFu)); // low bits are dropped, not rounded up
        Assert.Equal(1f, SeededRandom.UnitFromBits(uint.MaxValue));
        // Only the top 24 bits count: here they are 0xFFFFFE, one step under the maximum, and that
        // step must already fall below 1. Likewise 0x100 is the smallest input that leaves zero.
        Assert.True(SeededRandom.UnitFromBits(0xFFFFFEFFu) < 1f);
        Assert.True(SeededRandom.UnitFromBits(0x100u) > 0f);
    }

    [Fact]
    public void InsideUnitCircle_stays_inside_and_fills_the_disc()
    {
        var r = new SeededRandom(3);
        int innerHalf = 0;
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = r.InsideUnitCircle;
            Assert.True(p.SqrMagnitude <= 1f + 1e-6f);
            if (p.Magnitude < 0.5f)
            {
                innerHalf++;
            }
        }
        // Uniform over area: a quarter of the points fall inside radius 0.5.
        Assert.InRange(innerHalf / (float)n, 0.23f, 0.27f);
    }

    [Fact]
    public void ColorBetween_lies_on_the_blend_from_a_to_b()
    {
        var r = new SeededRandom(11);
        var a = new Color(0.2f, 0f, 1f, 1f);
        var b = new Color(0.6f, 1f, 0f, 0f);
        for (int i = 0; i < 500; i++)
        {
            Color c = r.ColorBetween(a, b);
            // Green runs from 0 to 1, so it gives the blend factor back directly; blue and alpha
            // run the other way, hence 1 - t below.
            float t = (c.g - a.g) / (b.g - a.g);
            Assert.InRange(t, 0f, 1f);
            Assert.Equal(a.r + (b.r - a.r) * t, c.r, 5);
            Assert.Equal(1f - t, c.b, 5);
            Assert.Equal(1f - t, c.a, 5);
        }
    }

    [Fact]
    public void Draws_allocate_nothing()
    {
        var r = new SeededRandom(5);
        // One draw of three kinds is made before measuring, so their first-call work stays out of
        // the count.
        float sum = r.Value + r.Range(0, 10) + r.InsideUnitCircle.x;
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 1000; i++)
                sum += r.Range(0, 10) + r.Range(-1f, 1f) + r.InsideUnitCircle.x + r.ColorBetween(Color.Black, Color.White).r;
        }));
        Assert.True(float.IsFinite(sum));
    }
}
