namespace Dentro.Engine.Rendering;

/// <summary>
/// Draws a polyline through its positions (world space, or the object's space when <see cref="UseWorldSpace"/> is
/// off) with a width and colour blended from start to end along the points, closed when <see cref="Loop"/> is set.
/// A material with a texture lays it along the line as <see cref="TextureMode"/> says.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [EditorField] private Vector3[] _positions = [];
    [EditorField] private int _count;

    public bool UseWorldSpace = true;
    public bool Loop;
    public float StartWidth = 1f;
    public float EndWidth = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public LineTextureMode TextureMode = LineTextureMode.Stretch;

    // Visibility asks for the bounds of every line every frame, and most lines (beams, bands) keep their points and
    // place from frame to frame: the box is kept with what it was made from and made again only when one changed.
    private int _pointsChanges;
    private bool _boundsKept;
    private Vector3[]? _boundsPoints;
    private int _boundsCount;
    private int _boundsChanges;
    private float _boundsStartWidth;
    private float _boundsEndWidth;
    private Bounds _localBounds;

    /// <summary>Number of points; growing keeps the existing points and adds points at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length)
                Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            if (value > _count)
                Array.Clear(_positions, _count, value - _count);
            _count = value;
            _pointsChanges++;
        }
    }

    // What the kept box is made from, read by visibility to keep its answer while they hold.
    internal int PointsChanges => _pointsChanges;

    internal Vector3[] PointsArray => _positions;

    /// <summary>The current points (valid until the count changes).</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        ref var at = ref _positions[index];
        if (SameBits.Of(at, position))
            return;
        at = position;
        _pointsChanges++;
    }

    /// <summary>Replaces every point; the count becomes the span's length.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
        _pointsChanges++;
    }

    /// <summary>Copies up to <paramref name="destination"/>'s length of points into it.</summary>
    /// <returns>The number copied.</returns>
    public int GetPositions(Span<Vector3> destination)
    {
        int n = Math.Min(destination.Length, _count);
        _positions.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>Width at a fraction 0..1 of the way along the points.</summary>
    public float WidthAt(float t) => Scalar.Lerp(StartWidth, EndWidth, t);

    /// <summary>Colour at a fraction 0..1 of the way along the points.</summary>
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    internal override bool HasContent => _count >= 2;

    /// <summary>The points' box, grown by half the widest width; in world space when <see cref="UseWorldSpace"/> is set.</summary>
    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        if (_count == 0)
        {
            bounds = default;
            return false;
        }
        if (!_boundsKept || _boundsChanges != _pointsChanges || _boundsCount != _count || !ReferenceEquals(_boundsPoints, _positions)
            || !SameBits.Of(_boundsStartWidth, StartWidth) || !SameBits.Of(_boundsEndWidth, EndWidth))
        {
            _localBounds = MeasureLocalBounds();
            (_boundsKept, _boundsChanges, _boundsCount, _boundsPoints) = (true, _pointsChanges, _count, _positions);
            (_boundsStartWidth, _boundsEndWidth) = (StartWidth, EndWidth);
        }
        bounds = _localBounds;
        return true;
    }

    private Bounds MeasureLocalBounds()
    {
        Vector3 min = _positions[0], max = _positions[0];
        for (int i = 1; i < _count; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }
        Bounds bounds = default;
        bounds.SetMinMax(min, max);
        float w = MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth));
        bounds.Expand(new Vector3(w, w, 0f));
        return bounds;
    }

    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        if (!TryGetLocalBounds(out var local))
        {
            bounds = default;
            return false;
        }
        bounds = UseWorldSpace ? local : WorldBoxOf(local);
        return true;
    }
}
