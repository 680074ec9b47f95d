namespace Dentro.Engine;

/// <summary>
/// Colour ramp over 0..1 built from separate colour and alpha stops, each blended linearly and held at the
/// end stops outside their range. No colour keys means white, no alpha keys means opaque.
/// <see cref="Evaluate"/> allocates nothing.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    public Gradient()
    {
    }

    public Gradient(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys) =>
        SetKeys(colorKeys, alphaKeys);

    /// <summary>Colour stops in time order.</summary>
    public ReadOnlySpan<GradientColorKey> ColorKeys => _colorKeys;

    /// <summary>Alpha stops in time order.</summary>
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Replaces both sets of stops (copied, then sorted by time; equal times keep their order).</summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        _colorKeys = colorKeys.ToArray();
        _alphaKeys = alphaKeys.ToArray();
        // Stable so that two stops at one time make a hard edge in the order given.
        SortStable(_colorKeys, static k => k.time);
        SortStable(_alphaKeys, static k => k.time);
    }

    private static void SortStable<T>(T[] items, Func<T, float> time)
    {
        for (int i = 1; i < items.Length; i++)
        {
            T item = items[i];
            float t = time(item);
            int j = i - 1;
            while (j >= 0 && time(items[j]) > t)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    /// <summary>Colour at t (clamped to the stops' range).</summary>
    public Color Evaluate(float t)
    {
        Color c = EvaluateColor(t);
        c.a = EvaluateAlpha(t);
        return c;
    }

    private Color EvaluateColor(float t)
    {
        GradientColorKey[] keys = _colorKeys;
        if (keys.Length == 0)
        {
            return Color.White;
        }
        if (t <= keys[0].time)
        {
            return keys[0].color;
        }
        for (int i = 1; i < keys.Length; i++)
        {
            if (t < keys[i].time)
            {
                GradientColorKey k0 = keys[i - 1], k1 = keys[i];
                float u = (t - k0.time) / (k1.time - k0.time);
                return Color.LerpUnclamped(k0.color, k1.color, u);
            }
        }
        return keys[^1].color;
    }

    private float EvaluateAlpha(float t)
    {
        GradientAlphaKey[] keys = _alphaKeys;
        if (keys.Length == 0)
        {
            return 1f;
        }
        if (t <= keys[0].time)
        {
            return keys[0].alpha;
        }
        for (int i = 1; i < keys.Length; i++)
        {
            if (t < keys[i].time)
            {
                GradientAlphaKey k0 = keys[i - 1], k1 = keys[i];
                float u = (t - k0.time) / (k1.time - k0.time);
                return k0.alpha + (k1.alpha - k0.alpha) * u;
            }
        }
        return keys[^1].alpha;
    }
}
