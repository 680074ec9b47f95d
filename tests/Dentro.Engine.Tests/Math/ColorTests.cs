/*
 * Covers colour conversions, arithmetic and gradients. Conversion tests mostly go out and back
 * through HSV, hex text, Color32 or Vector4 and expect the starting colour again, with fixed hues
 * and malformed strings added for the edges. Gradient tests evaluate between, outside and exactly
 * on stops. Colour and alpha stops are separate lists with their own times, so the two must be
 * worked out independently.
 */
using Dentro.Engine;

namespace Dentro.Engine.Tests.Math;

public class ColorTests
{
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0.5f)] // hue just under 1: must not wrap to a negative or >= 1 hue
    [InlineData(0.2f, 0.4f, 0.6f)]
    [InlineData(0.9f, 0.9f, 0.1f)]
    [InlineData(0.5f, 0.5f, 0.5f)] // grey: no hue
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    public void HSV_round_trip_restores_rgb(float r, float g, float b)
    {
        Color.RGBToHSV(new Color(r, g, b), out float h, out float s, out float v);
        // Hue is counted in turns and must stay below 1, since 1 is the same hue as 0. For (1, 0,
        // 0.5) the raw hue is -0.5 / 6, about -0.083, which has to come back as about 0.917.
        Assert.InRange(h, 0f, 0.9999999f);
        Assert.InRange(s, 0f, 1f);
        Assert.InRange(v, 0f, 1f);
        Color back = Color.HSVToRGB(h, s, v);
        Assert.Equal(r, back.r, 5);
        Assert.Equal(g, back.g, 5);
        Assert.Equal(b, back.b, 5);
        Assert.Equal(1f, back.a);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 0f, 0f, 1f)]
    [InlineData(1f / 6f, 1f, 1f, 0f)]
    [InlineData(1f, 1f, 0f, 0f)] // hue wraps
    [InlineData(-1f / 6f, 1f, 0f, 1f)]
    public void HSVToRGB_hits_the_primary_and_secondary_hues(float h, float r, float g, float b)
    {
        // With full saturation and value only the hue matters. A hue of -1/6 is the same as 5/6,
        // which is magenta.
        Color c = Color.HSVToRGB(h, 1f, 1f);
        Assert.Equal(r, c.r, 5);
        Assert.Equal(g, c.g, 5);
        Assert.Equal(b, c.b, 5);
    }

    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff7f80", 0, 255, 127, 128)]
    [InlineData("102030", 16, 32, 48, 255)]
    [InlineData("#FFFFFF00", 255, 255, 255, 0)]
    public void TryParseHex_reads_six_and_eight_digit_forms(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(text, out Color c));
        // Comparing as Color32 checks the exact bytes and avoids float tolerance. Six digits leave
        // alpha at 255, and lower-case digits are accepted.
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FFF")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#GG0000")]
    [InlineData("#-12345")]
    [InlineData("# 12345")]
    [InlineData("##123456")]
    public void TryParseHex_rejects_malformed_text(string? text)
    {
        Assert.False(Color.TryParseHex(text, out Color c));
        // A failed parse still sets the out value, and it must be Clear.
        Assert.Equal(Color.Clear, c);
    }

    [Theory]
    [InlineData("#1A2B3C4D")]
    [InlineData("#00000000")]
    [InlineData("#FF8000FF")]
    public void Hex_round_trips(string hex)
    {
        Assert.True(Color.TryParseHex(hex, out Color c));
        Assert.Equal(hex, c.ToHex());
        // The first seven characters are the hash and the six colour digits, so dropping alpha
        // must only cut the last two.
        Assert.Equal(hex[..7], c.ToHex(includeAlpha: false));
    }

    [Fact]
    public void ToHex_clamps_out_of_range_and_NaN_components()
    {
        // The 2 is clamped to FF, while both -1 and NaN must become 00.
        Assert.Equal("#FF0000FF", new Color(2f, -1f, float.NaN, 1f).ToHex());
        Assert.Equal("#808080FF", Color.Gray.ToHex());
    }

    [Fact]
    public void Color32_to_Color_and_back_is_lossless()
    {
        for (int i = 0; i < 256; i++)
        {
            // Red, green and alpha each pass through all 256 byte values during the loop, and
            // green runs opposite to the others so that swapped channels would show.
            var c32 = new Color32((byte)i, (byte)(255 - i), (byte)(i / 2), (byte)i);
            Color c = c32;
            Assert.Equal(c32, (Color32)c);
        }
    }

    [Fact]
    public void Lerp_clamps_and_operators_work_componentwise()
    {
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 5f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // At -1 each colour channel extrapolates to 0 - 1 = -1, while alpha stays 1 because both
        // ends have alpha 1.
        Assert.Equal(new Color(-1f, -1f, -1f, 1f), Color.LerpUnclamped(Color.Black, Color.White, -1f));
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.25f), new Color(1f, 0.5f, 0f, 0.5f) * new Color(0.5f, 0f, 1f, 0.5f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.White * 0.5f);
        // Addition includes alpha, so green's alpha is set to 0 first to keep the sum at 1.
        Assert.Equal(new Color(1f, 1f, 0f, 1f), Color.Red + Color.Green.WithAlpha(0f));
        Assert.Equal(0.25f, Color.Cyan.WithAlpha(0.25f).a);
    }

    [Fact]
    public void Converts_to_and_from_Vector4()
    {
        // Both assignments rely on implicit conversions that keep the order r, g, b, a as x, y, z,
        // w.
        Vector4 v = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), v);
        Color c = v;
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), c);
    }

    [Fact]
    public void Gradient_blends_colour_and_alpha_stops_separately()
    {
        var g = new Gradient(
            [new GradientColorKey(Color.Red, 0.2f), new GradientColorKey(Color.Blue, 0.6f)],
            [new GradientAlphaKey(0f, 0.5f), new GradientAlphaKey(1f, 1f)]);

        // Time 0.4 is halfway between the colour stops at 0.2 and 0.6, giving half red and half
        // blue. It lies before the first alpha stop at 0.5, so alpha is held at 0.
        Color mid = g.Evaluate(0.4f);
        Assert.Equal(0.5f, mid.r, 5);
        Assert.Equal(0.5f, mid.b, 5);
        Assert.Equal(0f, mid.a);

        Assert.Equal(Color.Red.WithAlpha(0f), g.Evaluate(-3f)); // held before the first stops
        Assert.Equal(Color.Blue, g.Evaluate(2f)); // held after the last stops
        // Halfway between the alpha stops at 0.5 and 1.
        Assert.Equal(0.5f, g.Evaluate(0.75f).a, 5);
    }

    [Fact]
    public void Gradient_sorts_keys_and_defaults_to_opaque_white()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));

        var g = new Gradient();
        // The keys are given in reverse time order, and the alpha list is empty, which must mean
        // fully opaque.
        g.SetKeys([new GradientColorKey(Color.White, 1f), new GradientColorKey(Color.Black, 0f)], []);
        Assert.Equal(0f, g.ColorKeys[0].time);
        Assert.Equal(0.25f, g.Evaluate(0.25f).r, 5);
        Assert.Equal(1f, g.Evaluate(0.25f).a);
    }

    [Fact]
    public void Gradient_stops_at_the_same_time_make_a_hard_edge()
    {
        var g = new Gradient(
            [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Red, 0.5f), new GradientColorKey(Color.Blue, 0.5f), new GradientColorKey(Color.Blue, 1f)],
            []);
        Assert.Equal(Color.Red, g.Evaluate(0.4999f));
        // Exactly on the shared time the later of the two stops wins. Just before it the colour
        // lies between two red stops and must be pure red.
        Assert.Equal(Color.Blue, g.Evaluate(0.5f));
    }
}
