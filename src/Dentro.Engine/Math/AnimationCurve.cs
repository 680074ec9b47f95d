namespace Dentro.Engine;

/// <summary>
/// Piecewise cubic Hermite curve through keys kept sorted by time. Outside the key range the first/last
/// value holds; with no keys it evaluates to 0. <see cref="Evaluate"/> allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve()
    {
        _keys = [];
    }

    /// <summary>Curve through the given keys (copied, then sorted by time).</summary>
    public AnimationCurve(params ReadOnlySpan<Keyframe> keys)
    {
        _keys = [];
        SetKeys(keys);
    }

    /// <summary>Number of keys.</summary>
    public int Length => _count;

    /// <summary>Key by index, in time order.</summary>
    public Keyframe this[int index] => (uint)index < (uint)_count
        ? _keys[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, "Key index out of range.");

    /// <summary>Copy of the keys in time order; assigning copies and sorts the new keys.</summary>
#pragma warning disable CA1819 // Copy-in/copy-out array is the intended editing interface.
    public Keyframe[] Keys
#pragma warning restore CA1819
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set => SetKeys(value);
    }

    private void SetKeys(ReadOnlySpan<Keyframe> keys)
    {
        _keys = keys.ToArray();
        _count = _keys.Length;
        // Stable insertion sort: keys sharing a time keep their given order.
        for (int i = 1; i < _count; i++)
        {
            Keyframe k = _keys[i];
            int j = i - 1;
            while (j >= 0 && _keys[j].time > k.time)
            {
                _keys[j + 1] = _keys[j];
                j--;
            }
            _keys[j + 1] = k;
        }
    }

    /// <summary>Inserts key in time order and returns its index, or -1 (nothing added) if a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _count && _keys[i].time < key.time)
        {
            i++;
        }
        if (i < _count && _keys[i].time == key.time)
        {
            return -1;
        }
        if (_count == _keys.Length)
        {
            Array.Resize(ref _keys, System.Math.Max(4, _count * 2));
        }
        Array.Copy(_keys, i, _keys, i + 1, _count - i);
        _keys[i] = key;
        _count++;
        return i;
    }

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Key index out of range.");
        }
        _count--;
        Array.Copy(_keys, index + 1, _keys, index, _count - index);
        _keys[_count] = default;
    }

    /// <summary>Value at time t: Hermite between the surrounding keys, clamped to the end values outside.</summary>
    // Particles evaluate their curves hundreds of times a frame from a level's first frame on: compiled optimised at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public float Evaluate(float t)
    {
        if (_count == 0)
        {
            return 0f;
        }
        Keyframe first = _keys[0];
        if (_count == 1 || t <= first.time)
        {
            return first.value;
        }
        Keyframe last = _keys[_count - 1];
        if (t >= last.time)
        {
            return last.value;
        }

        // Binary search for the segment [lo, lo + 1] with keys[lo].time <= t < keys[lo + 1].time.
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].time <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return EvaluateSegment(_keys[lo], _keys[hi], t);
    }

    /// <summary>The curve read once for many evaluations in a row, while its keys stay as they are.</summary>
    internal CurveSampler Sampler() => new(this);

    private static float EvaluateSegment(Keyframe k0, Keyframe k1, float t)
    {
        float dt = k1.time - k0.time;
        if (!(dt > 0f) || !float.IsFinite(k0.outTangent) || !float.IsFinite(k1.inTangent))
        {
            return k0.value;
        }
        float s = (t - k0.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        // Tangents are per unit time; the unit-interval Hermite basis needs them scaled by the segment length.
        return h00 * k0.value + h10 * (k0.outTangent * dt) + h01 * k1.value + h11 * (k1.inTangent * dt);
    }

    /// <summary>Straight line from (t0, v0) to (t1, v1); a single key when the times coincide.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1)
        {
            return new AnimationCurve(new Keyframe(t0, v1));
        }
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>Smooth S-curve from (t0, v0) to (t1, v1) with zero slope at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1)
        {
            return new AnimationCurve(new Keyframe(t0, v1));
        }
        return new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));
    }

    /// <summary>Flat curve of value over t0..t1.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value)
    {
        if (t0 == t1)
        {
            return new AnimationCurve(new Keyframe(t0, value));
        }
        return new AnimationCurve(new Keyframe(t0, value), new Keyframe(t1, value));
    }
}

/// <summary>
/// <see cref="AnimationCurve.Evaluate"/> with the keys read beforehand, giving the same bits: a curve of up to two keys
/// (a constant, or one Hermite segment) is evaluated inline, without the call, the key copies or the segment search.
/// Valid while the curve's keys stay as they were when it was made.
/// </summary>
internal readonly struct CurveSampler
{
    // Set for a curve of more than two keys, which is evaluated as it is.
    private readonly AnimationCurve? _curve;
    private readonly bool _constant;
    private readonly bool _step;
    private readonly float _t0, _v0, _t1, _v1, _dt, _out0, _in1;

    public CurveSampler(AnimationCurve curve)
    {
        int n = curve.Length;
        if (n > 2)
        {
            _curve = curve;
            return;
        }
        if (n == 0)
        {
            _constant = true;
            _v0 = 0f;
            return;
        }
        var k0 = curve[0];
        _v0 = k0.value;
        if (n == 1)
        {
            _constant = true;
            return;
        }
        var k1 = curve[1];
        (_t0, _t1, _v1) = (k0.time, k1.time, k1.value);
        _dt = k1.time - k0.time;
        _step = !(_dt > 0f) || !float.IsFinite(k0.outTangent) || !float.IsFinite(k1.inTangent);
        // The tangents scaled by the segment length, as the segment's evaluation scales them each time.
        _out0 = k0.outTangent * _dt;
        _in1 = k1.inTangent * _dt;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float Evaluate(float t)
    {
        if (_constant)
            return _v0;
        if (_curve is not null)
            return _curve.Evaluate(t);
        if (t <= _t0)
            return _v0;
        if (t >= _t1)
            return _v1;
        if (_step)
            return _v0;
        float s = (t - _t0) / _dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * _v0 + h10 * _out0 + h01 * _v1 + h11 * _in1;
    }
}
