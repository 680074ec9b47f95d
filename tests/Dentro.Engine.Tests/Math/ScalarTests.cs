/*
 * Checks the scalar helpers at the inputs where such functions tend to disagree: halves,
 * negatives, zero, wrapped angles, empty ranges and overshoot. Most tests are tables of inputs
 * with results worked out by hand, called once per row. The SmoothDamp tests are different: they
 * run many steps and feed the position and velocity of one call into the next, so they check
 * behaviour over time.
 */
using Dentro.Engine;

namespace Dentro.Engine.Tests.Math;

public class ScalarTests
{
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.49f, 2)]
    [InlineData(-2.51f, -3)]
    public void RoundToInt_sends_halves_to_even(float value, int expected)
    {
        // Halves go to the even neighbour, so 1.5 and 2.5 both give 2. The int and the float
        // version must agree.
        Assert.Equal(expected, Scalar.RoundToInt(value));
        Assert.Equal(expected, Scalar.Round(value));
    }

    [Theory]
    [InlineData(-2.5f, -3, -2)]
    [InlineData(2.5f, 2, 3)]
    [InlineData(3f, 3, 3)]
    [InlineData(-0.1f, -1, 0)]
    public void Floor_and_ceil_to_int_go_the_right_way_for_negatives(float value, int floor, int ceil)
    {
        // A plain cast to int cuts toward zero and would turn -2.5 into -2, but the floor has to
        // be -3.
        Assert.Equal(floor, Scalar.FloorToInt(value));
        Assert.Equal(ceil, Scalar.CeilToInt(value));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(3f, 1f, 1f)]
    [InlineData(-3f, -1f, -1f)]
    [InlineData(1e-30f, 1f, 1f)]
    public void Sign_treats_zero_as_positive_while_Sign3_returns_zero(float value, float sign, float sign3)
    {
        Assert.Equal(sign, Scalar.Sign(value));
        Assert.Equal(sign3, Scalar.Sign3(value));
        // Negative zero is still zero, whichever sign bit it carries.
        Assert.Equal(sign, Scalar.Sign(value == 0f ? -0f : value));
        Assert.Equal(sign3, Scalar.Sign3(value == 0f ? -0f : value));
    }

    /// <summary>
    /// The rows bracket the tolerance at two sizes. Near 1 a gap of about 1e-7 passes and 1e-5
    /// fails, while near a million a gap of 0.5 passes and 2 fails.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, float.Epsilon, true)]
    [InlineData(0f, 1e-6f, false)] // relative tolerance: nothing is "close" to zero except denormals
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1000000.5f, true)]
    [InlineData(1e6f, 1000002f, false)]
    [InlineData(-1f, 1f, false)]
    [InlineData(1e-40f, 2e-40f, false)]
    public void Approximately_scales_with_magnitude(float a, float b, bool expected)
    {
        Assert.Equal(expected, Scalar.Approximately(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, Scalar.Approximately(b, a));
    }

    /// <summary>
    /// The remainder operator in C# keeps the sign of the left side, so -10 % 360 is -10, while
    /// Repeat must give 350. A whole multiple such as 7.5 over 2.5 gives 0, not the length.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(-360f, 360f, 0f)]
    [InlineData(7.5f, 2.5f, 0f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    public void Repeat_is_never_negative(float t, float length, float expected) =>
        Assert.Equal(expected, Scalar.Repeat(t, length), 5);

    /// <summary>
    /// With length 2 the pattern repeats every 4. An input of 3 is on the way back and gives 1, and
    /// 4.5 has started again at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 1f)]
    [InlineData(4.5f, 0.5f)]
    [InlineData(-1f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float expected) =>
        Assert.Equal(expected, Scalar.PingPong(t, 2f), 5);

    /// <summary>
    /// From 10 to 350 the plain difference is 340, which is shortened to -20. An exact half turn
    /// comes out as +180 in these rows, also when it is given as 540.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void DeltaAngle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, Scalar.DeltaAngle(from, to), 4);

    [Fact]
    public void LerpAngle_crosses_zero_instead_of_going_round()
    {
        // The result is the start plus part of the short difference, 350 + 0.5 * 20 = 360, and it
        // isn't wrapped back to 0.
        Assert.Equal(360f, Scalar.LerpAngle(350f, 10f, 0.5f), 4);
        Assert.Equal(355f, Scalar.LerpAngle(350f, 10f, 0.25f), 4);
    }

    /// <summary>
    /// The range may run downwards: for 8 to 2 the value 7 gives (7 - 8) / (2 - 8) = 1/6.
    /// </summary>
    [Theory]
    [InlineData(2f, 8f, 5f, 0.5f)]
    [InlineData(2f, 8f, 11f, 1f)]
    [InlineData(8f, 2f, 7f, 1f / 6f)]
    [InlineData(3f, 3f, 3f, 0f)] // empty range: no division by zero
    public void InverseLerp_is_clamped_and_safe_on_empty_range(float a, float b, float v, float expected) =>
        Assert.Equal(expected, Scalar.InverseLerp(a, b, v), 5);

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        Assert.Equal(10f, Scalar.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Scalar.Lerp(0f, 10f, -1f));
        Assert.Equal(20f, Scalar.LerpUnclamped(0f, 10f, 2f));
    }

    /// <summary>
    /// The step is a positive amount even when the target lies below, as in the last row. From 9 a
    /// step of 3 stops at 10 instead of reaching 12.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(0f, -10f, 4f, -4f)]
    public void MoveTowards_never_passes_the_target(float current, float target, float step, float expected) =>
        Assert.Equal(expected, Scalar.MoveTowards(current, target, step));

    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60f, 0f)]
    [InlineData(10f, -5f, 0.3f, 1f / 60f, 0f)]
    [InlineData(0f, 10f, 0.1f, 0.5f, 0f)] // dt far larger than smoothTime
    [InlineData(0f, 1f, 2f, 1f / 30f, 0f)]
    [InlineData(0f, 1f, 1f, 0.1f, 100f)] // arriving fast: momentum alone would carry it past
    [InlineData(5f, 0f, 0.5f, 1f / 60f, -400f)]
    public void SmoothDamp_converges_monotonically_without_overshoot(float start, float target, float smoothTime, float dt, float startVelocity)
    {
        float x = start, velocity = startVelocity;
        // Multiplying by this sign lets the same two checks serve rising and falling runs.
        float dir = MathF.Sign(target - start);
        for (int i = 0; i < 3000; i++)
        {
            // The velocity is updated through the ref argument and must be carried from step to
            // step, since it holds the motion's state.
            float next = Scalar.SmoothDamp(x, target, ref velocity, smoothTime, dt);
            Assert.True((next - x) * dir >= 0f, $"moved backwards at step {i}");
            Assert.True((target - next) * dir >= 0f, $"overshot at step {i}: {next}");
            x = next;
        }
        Assert.Equal(target, x, 3);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed_and_ignores_zero_dt()
    {
        float x = 0f, velocity = 0f;
        const float dt = 0.02f;
        for (int i = 0; i < 100; i++)
        {
            float next = Scalar.SmoothDamp(x, 1000f, ref velocity, 0.2f, 5f, dt);
            // The speed is measured from the distance moved in one step, with one percent allowed
            // for rounding.
            Assert.True((next - x) / dt <= 5f * 1.01f, $"speed {(next - x) / dt} at step {i}");
            x = next;
        }
        // The 100 steps last 2 seconds, so a limit of 5 permits at most 10 units. The lower bound
        // leaves room for speeding up from rest.
        Assert.InRange(x, 8f, 10f);

        float v = 3f;
        // A zero time step must return the current value and leave the velocity at 3, with no
        // division by the step.
        Assert.Equal(4f, Scalar.SmoothDamp(4f, 10f, ref v, 0.3f, 0f));
        Assert.Equal(3f, v);
    }

    [Theory]
    [InlineData(0, false, 1, 1)]
    [InlineData(1, true, 1, 1)]
    [InlineData(3, false, 4, 4)]
    [InlineData(5, false, 8, 4)]
    [InlineData(6, false, 8, 8)]
    [InlineData(64, true, 64, 64)]
    [InlineData(65, false, 128, 64)]
    [InlineData(-8, false, 1, 1)]
    public void Power_of_two_helpers(int value, bool isPow2, int next, int closest)
    {
        Assert.Equal(isPow2, Scalar.IsPowerOfTwo(value));
        Assert.Equal(next, Scalar.NextPowerOfTwo(value));
        // For 5 the distances to 4 and 8 are 1 and 3, so 4 is closest. For 6 they are equal and
        // the larger power wins. Zero and negative inputs give 1.
        Assert.Equal(closest, Scalar.ClosestPowerOfTwo(value));
    }

    [Fact]
    public void Min_and_Max_over_spans_and_pairs()
    {
        Assert.Equal(-2f, Scalar.Min(3f, -2f, 5f, 0f));
        Assert.Equal(5f, Scalar.Max(3f, -2f, 5f, 0f));
        Assert.Equal(7, Scalar.Max(7, -1, 2));
        // An empty span has no smallest element, and the result is 0 rather than an exception.
        Assert.Equal(0f, Scalar.Min(ReadOnlySpan<float>.Empty));
    }

    [Fact]
    public void Log_with_base_and_smooth_step_ends()
    {
        Assert.Equal(3f, Scalar.Log(8f, 2f), 5);
        Assert.Equal(1f, Scalar.Log(MathF.E), 5);
        Assert.Equal(2f, Scalar.SmoothStep(2f, 6f, -1f));
        // At the midpoint the smoothing factor is 0.5, giving 2 + 0.5 * 4 = 4. The lines around it
        // check that t is clamped at both ends.
        Assert.Equal(4f, Scalar.SmoothStep(2f, 6f, 0.5f), 5);
        Assert.Equal(6f, Scalar.SmoothStep(2f, 6f, 3f));
    }
}
