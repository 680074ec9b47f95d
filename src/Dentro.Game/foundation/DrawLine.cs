namespace Dentro.Game;

/// <summary>
/// Cubic Bezier evaluation used by every rounded outline, and a component that draws one cubic segment
/// (begin, two inner control points, end) into a line renderer.
/// </summary>
public partial class DrawLine : Behaviour
{
    public Vector3 BeginPoint;
    public Vector3 ControlPoint1;
    public Vector3 ControlPoint2;
    public Vector3 EndPoint;

    /// <summary>Positions written per draw.</summary>
    [ValueRange(0, 1000)]
    public int NumVertices = 20;

    public string LineSortingLayer = "Foreground";
    public int LineSortingOrder = 2;

    /// <summary>
    /// (1-t)³ p0 + 3(1-t)² t p1 + 3(1-t) t² p2 + t³ p3, evaluated in a fixed order so results repeat exactly;
    /// t is not clamped.
    /// </summary>
    public static Vector2 CalculateBezierPoint(float t, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        float u = 1f - t;
        float tt = t * t;
        float uu = u * u;
        float uuu = uu * u;
        float ttt = tt * t;
        return uuu * p0 + uu * 3f * t * p1 + tt * (u * 3f) * p2 + ttt * p3;
    }

    /// <summary>The cubic with both inner control points at c1 (not the quadratic curve through c1).</summary>
    public static Vector2 CalculateQuadraticPoint(float t, Vector2 p0, Vector2 c1, Vector2 p3) =>
        CalculateBezierPoint(t, p0, c1, c1, p3);

    /// <summary>
    /// Samples the segment, moved by offset, at t = i / (NumVertices - 1) into the first NumVertices slots of
    /// positions (z = 0). Writes nothing when NumVertices is 0 or less; a single vertex is the begin point.
    /// </summary>
    /// <returns>The number of positions written.</returns>
    internal int WritePositions(Span<Vector3> positions, Vector2 offset)
    {
        int n = Math.Min(NumVertices, positions.Length);
        Vector2 p0 = (Vector2)BeginPoint + offset;
        Vector2 p1 = (Vector2)ControlPoint1 + offset;
        Vector2 p2 = (Vector2)ControlPoint2 + offset;
        Vector2 p3 = (Vector2)EndPoint + offset;
        float last = NumVertices - 1;
        for (int i = 0; i < n; i++)
        {
            float t = last > 0f ? i / last : 0f;
            Vector2 p = CalculateBezierPoint(t, p0, p1, p2, p3);
            positions[i] = new Vector3(p.x, p.y, 0f);
        }
        return Math.Max(n, 0);
    }
}
