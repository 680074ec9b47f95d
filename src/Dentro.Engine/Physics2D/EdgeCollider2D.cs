namespace Dentro.Engine.Physics2D;

/// <summary>An open polyline through <see cref="Points"/> (local space, shifted by <see cref="Collider2D.Offset"/>).
/// Edges are two-sided and have no inside: rays hit them from either side.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    [EditorField] private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];
    [EditorField] private int _pointCount = 2;

    /// <summary>A copy of the points; setting replaces them all.</summary>
    public Vector2[] Points
    {
        get => _points.AsSpan(0, _pointCount).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetPoints(value);
        }
    }

    public int PointCount => _pointCount;

    /// <summary>Replaces the points without allocating once the buffer is big enough.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (_points.Length < points.Length)
            _points = new Vector2[Math.Max(points.Length, _points.Length * 2)];
        points.CopyTo(_points);
        _pointCount = points.Length;
        ShapeChanged();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the points; returns their count.</summary>
    public int GetPoints(List<Vector2> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = 0; i < _pointCount; i++)
            results.Add(_points[i]);
        return _pointCount;
    }

    private protected override void Build(ShapeGeometry g, in Affine2 m, Transform t)
    {
        var o = Offset;
        g.BeginPaths(ShapeKind.Polyline, _pointCount);
        for (int i = 0; i < _pointCount; i++)
            g.Add(m.Apply(_points[i] + o));
        g.EndPath();
        g.Finish();
    }
}
