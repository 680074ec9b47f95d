namespace Dentro.Game;

public partial class MeshDrawer
{
    /// <summary>Orders the key points by angle around the lowest point when <paramref name="grahamScan"/>, else clockwise from twelve o'clock.</summary>
    public void OrderKeyPoints(bool grahamScan)
    {
        if (grahamScan)
            GrahamScanOrderKeyPointCCW();
        else
            OrderKeyPointClockWise();
    }

    /// <summary>
    /// The lowest key point (the first on a tie) first, then the others counter-clockwise by their angle from +x around
    /// it. The hull is not pruned: every key point stays.
    /// </summary>
    public void GrahamScanOrderKeyPointCCW()
    {
        if (KeyPoints is null || KeyPoints.Count == 0)
            return;
        var arr = KeyPoints.ToArray();
        int lowest = 0;
        for (int i = 1; i < arr.Length; i++)
            if (arr[i].Point.y < arr[lowest].Point.y)
                lowest = i;
        Swap(arr, 0, lowest);
        var pivot = arr[0].Point;
        for (int d = 1; d < arr.Length - 1; d++)
        {
            for (int j = d + 1; j < arr.Length; j++)
            {
                float xd = Vector3.Dot((arr[d].Point - pivot).Normalized, Vector3.Right);
                float xj = Vector3.Dot((arr[j].Point - pivot).Normalized, Vector3.Right);
                if (xd < xj)
                    Swap(arr, d, j);
            }
        }
        KeyPoints = [.. arr];
    }

    /// <summary>Orders the key points clockwise from twelve o'clock around their centre (the mean of x and y).</summary>
    public void OrderKeyPointClockWise()
    {
        if (KeyPoints is null || KeyPoints.Count == 0)
            return;
        float sx = 0f, sy = 0f;
        foreach (var k in KeyPoints)
        {
            sx += k.Point.x;
            sy += k.Point.y;
        }
        var center = new Vector3(sx / KeyPoints.Count, sy / KeyPoints.Count, 0f);
        var arr = KeyPoints.ToArray();
        for (int d = 0; d < arr.Length - 1; d++)
            for (int j = d + 1; j < arr.Length; j++)
                if (Less(arr[j].Point, arr[d].Point, center))
                    Swap(arr, d, j);
        KeyPoints = [.. arr];
    }

    /// <summary>True when <paramref name="a"/> comes before <paramref name="b"/> clockwise from twelve o'clock around <paramref name="center"/>; of two at the same angle, the farther one first.</summary>
    public static bool Less(Vector3 a, Vector3 b, Vector3 center)
    {
        float ax = a.x - center.x, ay = a.y - center.y;
        float bx = b.x - center.x, by = b.y - center.y;
        if (ax >= 0f && bx < 0f)
            return true;
        if (ax < 0f && bx >= 0f)
            return false;
        if (ax == 0f && bx == 0f)
        {
            if (ay >= 0f || by >= 0f)
                return a.y > b.y;
            return b.y > a.y;
        }
        float det = ax * by - bx * ay;
        if (det < 0f)
            return true;
        if (det > 0f)
            return false;
        return ax * ax + ay * ay > bx * bx + by * by;
    }

    public static void Swap(BezeirPoint[] arr, int a, int b)
    {
        ArgumentNullException.ThrowIfNull(arr);
        (arr[a], arr[b]) = (arr[b], arr[a]);
    }
}
