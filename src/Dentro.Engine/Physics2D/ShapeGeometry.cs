namespace Dentro.Engine.Physics2D;

/// <summary>
/// A collider's shape in world space, rebuilt when its transform or local shape changes. Paths are stored back
/// to back in <see cref="Points"/>; a closed path repeats its first point at its end, so edge k always runs from
/// Points[k] to Points[k+1] inside one path. Edges are grouped in chunks of up to <see cref="ChunkSize"/> with their
/// own boxes, so rays and overlaps against big deforming polygons skip most edges.
/// </summary>
internal sealed class ShapeGeometry
{
    public const int ChunkSize = 16;

    public ShapeKind Kind;
    public Vector2 Center;
    public float Radius;

    public Vector2[] Points = new Vector2[8];
    public int PointCount;

    /// <summary>Exclusive end of each path in <see cref="Points"/>; a path starts where the previous one ends.</summary>
    public int[] PathEnd = new int[2];
    public int PathCount;

    public Aabb[] ChunkBox = new Aabb[2];
    public int[] ChunkStart = new int[2];
    public int[] ChunkEnd = new int[2];

    /// <summary>+1 when the outward normal of an edge e is (e.y, -e.x), -1 when it is (-e.y, e.x) (polygons only).</summary>
    public float[] ChunkSign = new float[2];
    public int ChunkCount;

    public Aabb Bounds;
    public float Depth;

    private int _pathStart;

    public bool IsSolid => Kind != ShapeKind.Polyline;

    public int PathStart(int path) => path == 0 ? 0 : PathEnd[path - 1];

    public void SetCircle(Vector2 center, float radius)
    {
        Kind = ShapeKind.Circle;
        Center = center;
        Radius = MathF.Abs(radius);
        PointCount = 0;
        PathCount = 0;
        ChunkCount = 0;
        Bounds = new Aabb(center.x - Radius, center.y - Radius, center.x + Radius, center.y + Radius);
    }

    public void BeginPaths(ShapeKind kind, int pointCapacity)
    {
        Kind = kind;
        PointCount = 0;
        PathCount = 0;
        ChunkCount = 0;
        _pathStart = 0;
        if (Points.Length < pointCapacity)
            Array.Resize(ref Points, Math.Max(pointCapacity, Points.Length * 2));
    }

    /// <summary>Makes room for paths of <paramref name="points"/> points in all (before each is closed) ahead of their build.</summary>
    public void Reserve(int points, int paths)
    {
        int closed = points + paths;
        if (Points.Length < closed)
            Array.Resize(ref Points, closed);
        if (PathEnd.Length < paths)
            Array.Resize(ref PathEnd, paths);
        int chunks = closed / ChunkSize + paths;
        if (ChunkStart.Length < chunks)
        {
            Array.Resize(ref ChunkStart, chunks);
            Array.Resize(ref ChunkEnd, chunks);
            Array.Resize(ref ChunkBox, chunks);
            Array.Resize(ref ChunkSign, chunks);
        }
    }

    public void Add(Vector2 p)
    {
        if (PointCount == Points.Length)
            Array.Resize(ref Points, Points.Length * 2);
        Points[PointCount++] = p;
    }

    /// <summary>Closes the path begun after the previous one; paths too short to have edges are dropped.</summary>
    public void EndPath()
    {
        int n = PointCount - _pathStart;
        bool closed = Kind == ShapeKind.Polygon;
        if (n < (closed ? 3 : 2))
        {
            PointCount = _pathStart;
            return;
        }
        if (closed)
            Add(Points[_pathStart]);
        if (PathCount == PathEnd.Length)
            Array.Resize(ref PathEnd, PathEnd.Length * 2);
        PathEnd[PathCount++] = PointCount;
        _pathStart = PointCount;
    }

    /// <summary>Computes bounds, chunks and (for polygons) which side of each edge is outside.</summary>
    /// <remarks>
    /// Every point lies in a chunk, so the bounds are gathered from the chunk boxes in point order: the first point
    /// holding each extreme wins as it would point by point (which matters only for the sign of a zero).
    /// </remarks>
    public void Finish()
    {
        var bounds = Aabb.Empty;
        ChunkCount = 0;
        for (int p = 0; p < PathCount; p++)
        {
            int start = PathStart(p), end = PathEnd[p];
            // The signed area is summed over the path's edges in order as the chunks pass them.
            int firstChunk = ChunkCount;
            double area = 0;
            for (int k = start; k < end - 1; k += ChunkSize)
            {
                int stop = Math.Min(k + ChunkSize, end - 1);
                var box = Aabb.Empty;
                for (int i = k; i < stop; i++)
                {
                    box.Add(Points[i]);
                    area += (double)Points[i].x * Points[i + 1].y - (double)Points[i + 1].x * Points[i].y;
                }
                box.Add(Points[stop]);
                if (ChunkCount == ChunkStart.Length)
                {
                    int size = ChunkCount * 2;
                    Array.Resize(ref ChunkStart, size);
                    Array.Resize(ref ChunkEnd, size);
                    Array.Resize(ref ChunkBox, size);
                    Array.Resize(ref ChunkSign, size);
                }
                ChunkStart[ChunkCount] = k;
                ChunkEnd[ChunkCount] = stop;
                ChunkBox[ChunkCount] = box;
                ChunkCount++;
                if (box.MinX < bounds.MinX) bounds.MinX = box.MinX;
                if (box.MaxX > bounds.MaxX) bounds.MaxX = box.MaxX;
                if (box.MinY < bounds.MinY) bounds.MinY = box.MinY;
                if (box.MaxY > bounds.MaxY) bounds.MaxY = box.MaxY;
            }
            float sign = Kind == ShapeKind.Polygon ? OutwardSign(p, area) : 0f;
            for (int c = firstChunk; c < ChunkCount; c++)
                ChunkSign[c] = sign;
        }
        Bounds = PointCount == 0 ? default : bounds;
    }

    // A counter-clockwise outer path (of signed area twice area) has its inside on the left of each edge; a path
    // nested an odd number of times is a hole, whose outside is the other way round.
    private float OutwardSign(int path, double area)
    {
        int start = PathStart(path);
        float sign = area >= 0 ? 1f : -1f;
        if (PathCount > 1)
        {
            var probe = Points[start];
            int depth = 0;
            for (int q = 0; q < PathCount; q++)
                if (q != path && CrossesOdd(q, probe))
                    depth++;
            if ((depth & 1) == 1)
                sign = -sign;
        }
        return sign;
    }

    private bool CrossesOdd(int path, Vector2 p)
    {
        bool inside = false;
        for (int i = PathStart(path); i < PathEnd[path] - 1; i++)
        {
            Vector2 a = Points[i], b = Points[i + 1];
            if ((a.y > p.y) != (b.y > p.y) && p.x < a.x + (p.y - a.y) * (b.x - a.x) / (b.y - a.y))
                inside = !inside;
        }
        return inside;
    }
}
