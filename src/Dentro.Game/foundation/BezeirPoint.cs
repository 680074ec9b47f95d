namespace Dentro.Game;

/// <summary>
/// A key point of a Bezier outline with two control points that can each be switched off. A disabled control
/// point always sits on <see cref="Point"/>. In a chain, the segment from key A to key B runs through
/// A.Point, A.ControlPoint1, B.ControlPoint2, B.Point.
/// </summary>
[Serializable]
public sealed class BezeirPoint
{
    public bool EnableControlPoint1;
    public bool EnableControlPoint2;
    public Vector3 Point;
    public Vector3 ControlPoint1;
    public Vector3 ControlPoint2;

    /// <summary>Editor display state only.</summary>
    public bool PropFoldout;

    public BezeirPoint()
    {
    }

    /// <summary>A key point with both control points disabled, on it.</summary>
    public BezeirPoint(Vector3 p)
    {
        Point = p;
        ControlPoint1 = p;
        ControlPoint2 = p;
    }

    public BezeirPoint(float x, float y, float z)
        : this(new Vector3(x, y, z))
    {
    }

    /// <summary>A key point with both control points enabled at the given positions.</summary>
    public BezeirPoint(Vector3 p, Vector3 c1, Vector3 c2)
    {
        Point = p;
        ControlPoint1 = c1;
        ControlPoint2 = c2;
        EnableControlPoint1 = true;
        EnableControlPoint2 = true;
    }

    /// <summary>Moves the key point; disabled control points move with it, enabled ones stay.</summary>
    public void SetPoint(Vector3 point)
    {
        Point = point;
        if (!EnableControlPoint1)
            ControlPoint1 = point;
        if (!EnableControlPoint2)
            ControlPoint2 = point;
    }

    /// <summary>Moves the key point and its enabled control points by translation.</summary>
    public void TranslateBezeirPoint(Vector3 translation)
    {
        Point += translation;
        ControlPoint1 = EnableControlPoint1 ? ControlPoint1 + translation : Point;
        ControlPoint2 = EnableControlPoint2 ? ControlPoint2 + translation : Point;
    }

    /// <summary>Puts both control points on the key point; the enable flags stay.</summary>
    public void SetControlPointsToOrigin()
    {
        ControlPoint1 = Point;
        ControlPoint2 = Point;
    }

    /// <summary>Enables control point 1 or 2 just beside the key point; an enabled one and other indices are left alone.</summary>
    public void EnableControlPoint(int index)
    {
        if (index == 1 && !EnableControlPoint1)
        {
            EnableControlPoint1 = true;
            ControlPoint1 = Point + new Vector3(0.1f, 0f, 0f);
        }
        else if (index == 2 && !EnableControlPoint2)
        {
            EnableControlPoint2 = true;
            ControlPoint2 = Point + new Vector3(-0.1f, 0f, 0f);
        }
    }

    /// <summary>Disables control point 1 or 2 and puts it on the key point; other indices are left alone.</summary>
    public void DisableControlPoint(int index)
    {
        if (index == 1)
        {
            EnableControlPoint1 = false;
            ControlPoint1 = Point;
        }
        else if (index == 2)
        {
            EnableControlPoint2 = false;
            ControlPoint2 = Point;
        }
    }

    /// <summary>Design-time handles: a circle at the key point and a smaller one at each enabled control point.</summary>
    public void OnDrawGizmos(Transform transform, float radius)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var p = transform.TransformPoint(Point);
        UtilityFunctions.DebugDrawCircle(p, radius, Color.White);
        if (EnableControlPoint1)
            UtilityFunctions.DebugDrawCircle(transform.TransformPoint(ControlPoint1), radius * 0.5f, Color.Yellow);
        if (EnableControlPoint2)
            UtilityFunctions.DebugDrawCircle(transform.TransformPoint(ControlPoint2), radius * 0.5f, Color.Cyan);
    }

    /// <summary>
    /// A closed outline through the keys: each key point followed by <paramref name="pointsPerSegment"/> points of the
    /// cubic to the next key (the first after the last) at t = j / (N + 1), the curve points at z = 0.
    /// </summary>
    public static Vector3[] SampleOutline(IReadOnlyList<BezeirPoint> keys, int pointsPerSegment)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0)
            return [];
        int perLine = Math.Max(pointsPerSegment, 0);
        var points = new Vector3[keys.Count * (perLine + 1)];
        int k = 0;
        for (int i = 0; i < keys.Count; i++)
        {
            var from = keys[i];
            var to = keys[(i + 1) % keys.Count];
            points[k++] = from.Point;
            for (int j = 1; j <= perLine; j++)
                points[k++] = DrawLine.CalculateBezierPoint((float)j / (perLine + 1), from.Point, from.ControlPoint1, to.ControlPoint2, to.Point);
        }
        return points;
    }

    public override string ToString() =>
        "Point: " + Point + "\nControlPoint1: " + ControlPoint1 + "\nControlPoint2: " + ControlPoint2;
}
