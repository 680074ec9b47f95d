/*
 * Pins down how a keyed curve evaluates: cubic Hermite between keys, end values held outside them,
 * and steps where a tangent is infinite. Most expected numbers are worked out by hand from the
 * small Fixture curve or from short curves built in place. Other tests cover editing the key list,
 * and compare a sampler taken from a curve with the curve itself, bit for bit. The last one checks
 * that evaluating allocates no memory.
 */
using Dentro.Engine;

namespace Dentro.Engine.Tests.Math;

public class AnimationCurveTests
{
    // Segment lengths 2 and 1 so tangent scaling by segment length matters.
    private static AnimationCurve Fixture() => new(
        new Keyframe(0f, 0f, 0f, 2f),
        new Keyframe(2f, 4f, -1f, 3f),
        new Keyframe(3f, 1f, 0f, 0f));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 4f)]
    [InlineData(3f, 1f)]
    public void Evaluate_at_a_key_gives_its_value(float t, float expected) =>
        Assert.Equal(expected, Fixture().Evaluate(t), 5);

    // Hand-computed Hermite with tangents times segment length:
    // t=1 on [0,2]: s=.5, h00=.5 h10=.125 h01=.5 h11=-.125 -> .125*(2*2) + .5*4 + -.125*(-1*2) = 2.75
    // t=.5 on [0,2]: s=.25, h10=.140625 h01=.15625 h11=-.046875 -> .5625 + .625 + .09375 = 1.28125
    // t=2.5 on [2,3]: s=.5 -> .5*4 + .125*3 + .5*1 + -.125*0 = 2.875
    [Theory]
    [InlineData(1f, 2.75f)]
    [InlineData(0.5f, 1.28125f)]
    [InlineData(2.5f, 2.875f)]
    public void Evaluate_between_keys_is_cubic_Hermite(float t, float expected) =>
        Assert.Equal(expected, Fixture().Evaluate(t), 5);

    /// <summary>
    /// These comparisons have no tolerance: outside the keys the end value must come back exactly,
    /// however far away the time is. The last segment ends with a zero tangent, but the first
    /// starts with slope 2, so extrapolating at -1 would give -2 instead of 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(-1000f, 0f)]
    [InlineData(3.0001f, 1f)]
    [InlineData(1e9f, 1f)]
    public void Evaluate_outside_the_keys_holds_the_end_values(float t, float expected) =>
        Assert.Equal(expected, Fixture().Evaluate(t));

    [Fact]
    public void Empty_and_single_key_curves()
    {
        // A curve without keys evaluates to 0 rather than throwing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        var one = new AnimationCurve(new Keyframe(5f, 7f));
        Assert.Equal(7f, one.Evaluate(-3f));
        Assert.Equal(7f, one.Evaluate(50f));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.25f, 0.25f, 0.15625f)]
    [InlineData(0.75f, 0.75f, 0.84375f)]
    public void Linear_is_straight_and_EaseInOut_is_smoothstep(float t, float linear, float eased)
    {
        // The curves run over times 1 to 3 and values 10 to 20, so t is mapped to 1 + 2t. For t =
        // 0.25 the linear value is 12.5, while smoothstep gives 3 * 0.0625 - 2 * 0.015625 =
        // 0.15625 and so 11.5625.
        Assert.Equal(10f + linear * 10f, AnimationCurve.Linear(1f, 10f, 3f, 20f).Evaluate(1f + t * 2f), 4);
        Assert.Equal(10f + eased * 10f, AnimationCurve.EaseInOut(1f, 10f, 3f, 20f).Evaluate(1f + t * 2f), 4);
        Assert.Equal(4f, AnimationCurve.Constant(0f, 1f, 4f).Evaluate(t));
    }

    [Fact]
    public void Infinite_tangent_makes_a_step()
    {
        // The infinite tangent leaves the first key, so its value 1 holds through the whole
        // segment and 5 appears only on reaching the second key's time.
        var c = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
    }

    [Fact]
    public void AddKey_inserts_in_time_order_and_refuses_duplicates()
    {
        var c = new AnimationCurve();
        // AddKey returns the index at which the key landed. Time 0 goes in front of time 2 and
        // gets index 0, then time 1 goes between them and gets index 1.
        Assert.Equal(0, c.AddKey(2f, 20f));
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(1, c.AddKey(1f, 10f));
        // A taken time yields -1 and leaves the curve alone, which the length of 3 and the value
        // 10 at time 1 confirm.
        Assert.Equal(-1, c.AddKey(1f, 99f));
        Assert.Equal(3, c.Length);
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.Select(k => k.time));
        Assert.Equal(10f, c.Evaluate(1f));

        c.RemoveKey(0);
        Assert.Equal(10f, c.Evaluate(0f)); // now the first key
    }

    [Fact]
    public void Keys_setter_sorts_and_getter_returns_a_copy()
    {
        var c = new AnimationCurve
        {
            Keys = [new Keyframe(3f, 30f), new Keyframe(1f, 10f)],
        };
        Keyframe[] keys = c.Keys;
        Assert.Equal(1f, keys[0].time);
        // Writes to the returned array only. The curve must still report 10, both when evaluated
        // and through its indexer.
        keys[0].value = -1f;
        Assert.Equal(10f, c.Evaluate(0f));
        Assert.Equal(10f, c[0].value);
    }

    /// <summary>
    /// A curve read beforehand evaluates to the same bits as the curve: empty, one key, two keys (equal values with flat
    /// tangents, as the rain's drift has, a slope, a step, keys at one time) and more keys, at seeded times inside and
    /// outside the keys, at the keys themselves, at signed zeros and at NaN.
    /// </summary>
    [Fact]
    public void A_sampled_curve_gives_the_bits_the_curve_gives()
    {
        // The fixed seed makes the random curves and times repeat on each run, so a failure can be
        // reproduced.
        var rnd = new SeededRandom(17);
        AnimationCurve[] curves =
        [
            new(),
            new(new Keyframe(0.4f, -3.5f)),
            new(new Keyframe(0f, -112.7f), new Keyframe(1f, -112.7f)),
            new(new Keyframe(0f, 0f), new Keyframe(1f, -170f)),
            AnimationCurve.Linear(0.1f, 5f, 0.9f, -7f),
            new(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f)),
            new(new Keyframe(0.5f, 1f), new Keyframe(0.5f, 9f)),
            Fixture(),
        ];
        for (int c = 0; c < 40; c++)
        {
            float t0 = rnd.Range(-1f, 1f);
            // The second key's offset is never negative, so the pair is already in time order.
            // Values and tangents are drawn wide to bring out rounding differences.
            curves = [.. curves, new AnimationCurve(
                new Keyframe(t0, rnd.Range(-900f, 900f), rnd.Range(-50f, 50f), rnd.Range(-50f, 50f)),
                new Keyframe(t0 + rnd.Range(0f, 2f), rnd.Range(-900f, 900f), rnd.Range(-50f, 50f), rnd.Range(-50f, 50f)))];
        }
        foreach (var curve in curves)
        {
            var sampler = curve.Sampler();
            var times = new List<float> { 0f, -0f, 1f, float.NaN, float.NegativeInfinity, float.PositiveInfinity };
            // Adding one to the bit pattern gives the neighbouring float away from zero: just
            // after a positive key time, just before a negative one. This probes the segment
            // choice right beside a key.
            foreach (var key in curve.Keys)
                times.AddRange([key.time, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(key.time) + 1)]);
            for (int i = 0; i < 500; i++)
                times.Add(rnd.Range(-1.5f, 3.5f));
            foreach (float t in times)
                Assert.True(SameBits.Of(curve.Evaluate(t), sampler.Evaluate(t)), $"at {t:R} on {curve.Length} keys");
        }
    }

    [Fact]
    public void Evaluate_allocates_nothing()
    {
        AnimationCurve c = Fixture();
        // The first evaluation happens outside the measured delegate, so only repeated calls are
        // counted there.
        float sum = c.Evaluate(1f);
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            // Times run from 0 to 3.996, past the last key at 3, so both the segments and the held
            // end are measured.
            for (int i = 0; i < 1000; i++)
                sum += c.Evaluate(i * 0.004f);
        }));
        Assert.True(float.IsFinite(sum));
    }
}
