using System.Runtime.InteropServices;

namespace Dentro.Engine.Physics2D;

/// <summary>
/// A solid region bounded by one or more closed paths in local space (shifted by <see cref="Collider2D.Offset"/>).
/// Paths may be concave; where paths nest, the inner one is a hole (even-odd fill). Paths can be rewritten every
/// fixed step without allocating (<see cref="SetPath(int, ReadOnlySpan{Vector2})"/>); the world shape is rebuilt at
/// the next query.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    // Each path owns a buffer that only grows; the first _pathLengths[i] points are the path.
    [EditorField] private Vector2[][] _paths = [[new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]];
    [EditorField] private int[] _pathLengths = [4];

    /// <summary>A copy of path 0; setting replaces path 0 whole (other paths stay).</summary>
    public Vector2[] Points
    {
        get => PathCount == 0 ? [] : GetPath(0);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (PathCount == 0)
                PathCount = 1;
            SetPath(0, value);
        }
    }

    /// <summary>Number of paths; growing adds empty paths, shrinking drops the last ones.</summary>
    public int PathCount
    {
        get => _pathLengths.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            int old = _pathLengths.Length;
            if (value == old)
                return;
            Array.Resize(ref _paths, value);
            Array.Resize(ref _pathLengths, value);
            for (int i = old; i < value; i++)
                _paths[i] = [];
            ShapeChanged();
        }
    }

    /// <summary>Total number of points over all paths.</summary>
    public int TotalPointCount
    {
        get
        {
            int n = 0;
            foreach (int len in _pathLengths)
                n += len;
            return n;
        }
    }

    public int GetPathPointCount(int index)
    {
        CheckIndex(index);
        return _pathLengths[index];
    }

    /// <summary>A copy of the path's points.</summary>
    public Vector2[] GetPath(int index)
    {
        CheckIndex(index);
        return _paths[index].AsSpan(0, _pathLengths[index]).ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the path's points; returns their count.</summary>
    public int GetPath(int index, List<Vector2> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckIndex(index);
        results.Clear();
        var path = _paths[index];
        int n = _pathLengths[index];
        for (int i = 0; i < n; i++)
            results.Add(path[i]);
        return n;
    }

    public void SetPath(int index, Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        SetPath(index, points.AsSpan());
    }

    /// <summary>
    /// Replaces one path; allocates only when the path grows past its buffer. A path written again with the same
    /// points, bit for bit, keeps the world shape built from them (the collider is still refitted as after any write).
    /// </summary>
    public void SetPath(int index, ReadOnlySpan<Vector2> points)
    {
        CheckIndex(index);
        var path = _paths[index];
        if (_pathLengths[index] == points.Length
            && MemoryMarshal.AsBytes(points).SequenceEqual(MemoryMarshal.AsBytes(path.AsSpan(0, points.Length))))
        {
            ShapeRewritten();
            return;
        }
        if (path.Length < points.Length)
            _paths[index] = path = new Vector2[Math.Max(points.Length, path.Length * 2)];
        points.CopyTo(path);
        _pathLengths[index] = points.Length;
        ShapeChanged();
    }

    /// <summary>
    /// Gives a path's buffer room for <paramref name="points"/> points ahead of the call that writes them (so a shape
    /// set in play, at a quiet moment's notice, does not allocate then); the shape is unchanged.
    /// </summary>
    public void ReservePath(int index, int points)
    {
        CheckIndex(index);
        if (_paths[index].Length < points)
            Array.Resize(ref _paths[index], points);
        int room = 0;
        foreach (var path in _paths)
            room += path.Length;
        Geometry.Reserve(room, _paths.Length);
    }

    /// <summary>
    /// Replaces all paths with one regular polygon of <paramref name="sides"/> corners on a circle of radius 0.5
    /// (stretched by <paramref name="scale"/>), centred on <paramref name="offset"/>, with a flat bottom edge.
    /// </summary>
    public void CreatePrimitive(int sides, Vector2? scale = null, Vector2? offset = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        var s = scale ?? Vector2.One;
        var c = offset ?? Vector2.Zero;
        Span<Vector2> pts = sides <= 256 ? stackalloc Vector2[sides] : new Vector2[sides];
        double step = 2 * Math.PI / sides;
        double start = -Math.PI / 2 - step / 2;
        for (int i = 0; i < sides; i++)
        {
            double a = start + i * step;
            pts[i] = new Vector2(c.x + (float)(Math.Cos(a) * 0.5) * s.x, c.y + (float)(Math.Sin(a) * 0.5) * s.y);
        }
        PathCount = 1;
        SetPath(0, pts);
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_pathLengths.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"Path {index} of {_pathLengths.Length}.");
    }

    private protected override void Build(ShapeGeometry g, in Affine2 m, Transform t)
    {
        var o = Offset;
        g.BeginPaths(ShapeKind.Polygon, TotalPointCount + _paths.Length);
        for (int p = 0; p < _paths.Length; p++)
        {
            var path = _paths[p];
            int n = _pathLengths[p];
            for (int i = 0; i < n; i++)
                g.Add(m.Apply(path[i] + o));
            g.EndPath();
        }
        g.Finish();
    }
}
