namespace Dentro.Game;

/// <summary>
/// A water surface point: an <see cref="AnimationPoint"/> that knows its neighbours and passes disturbances to them.
/// The water uses its spring fields and <see cref="AddForce"/>; the neighbour walks serve other surfaces.
/// </summary>
[Serializable]
public class WavePoint : AnimationPoint
{
    public WavePoint? LeftNeighbour;
    public WavePoint? RightNeighbour;
    public WavePoint? UpNeighbour;
    public WavePoint? DownNeighbour;
    public bool Deformed;

    // Left, right, up, down; made only by the four-neighbour form.
    private WavePoint?[]? _neighbours;

    public WavePoint(float x, float y, float z)
        : base(x, y, z)
    {
    }

    public WavePoint(Vector3 v)
        : base(v)
    {
    }

    public void SetNeighbours(WavePoint? l, WavePoint? r)
    {
        LeftNeighbour = l;
        RightNeighbour = r;
    }

    public void SetNeighbours(WavePoint? left, WavePoint? right, WavePoint? up, WavePoint? down)
    {
        LeftNeighbour = left;
        RightNeighbour = right;
        UpNeighbour = up;
        DownNeighbour = down;
        _neighbours = [left, right, up, down];
    }

    public void AddForce(Vector3 force) => SpringVelocity += force;

    /// <summary>A neighbour (left, then right) moving slower than this point takes half this point's velocity.</summary>
    public void SetVelocityNeighbours()
    {
        Pass(LeftNeighbour);
        Pass(RightNeighbour);

        void Pass(WavePoint? n)
        {
            if (n is not null && SpringVelocity.Magnitude > n.SpringVelocity.Magnitude)
                n.SpringVelocity = SpringVelocity * 0.5f;
        }
    }

    /// <summary>A neighbour less displaced from its settled position than this point has its settled position moved by half this point's displacement.</summary>
    public void SetStaticPositionNeighbours()
    {
        var d = StaticPosition - AnimationPosition;
        Pass(LeftNeighbour);
        Pass(RightNeighbour);
        Pass(UpNeighbour);
        Pass(DownNeighbour);

        void Pass(WavePoint? n)
        {
            if (n is not null && d.Magnitude > (n.StaticPosition - n.AnimationPosition).Magnitude)
                n.StaticPosition += d * 0.5f;
        }
    }

    /// <summary>Pushes the neighbours within <paramref name="fallOffRadius"/> of the first point, less the farther they are, spreading through each pushed one once.</summary>
    public void DeformNeighbours(Vector3 deformation, Vector3 initialPoint, float MaxForce, float fallOffRadius)
    {
        if (_neighbours is null)
            return;
        foreach (var n in _neighbours)
        {
            if (n is null || n.Deformed)
                continue;
            float r = Vector3.Distance(n.StaticPosition, initialPoint);
            if (r > fallOffRadius)
                continue;
            n.StaticPosition += deformation.Normalized * UtilityFunctions.Map(r, 0f, fallOffRadius, MaxForce, 0f);
            n.Deformed = true;
            n.DeformNeighbours(deformation, initialPoint, MaxForce, fallOffRadius);
        }
    }

    /// <summary>The same push along one direction of the neighbour list only (0 left, 1 right, 2 up, 3 down), stopping at a point already marked.</summary>
    public void DeformNeighboursDirection(Vector3 deformation, Vector3 initialPoint, float MaxForce, float fallOffRadius, int dir)
    {
        if (_neighbours is null || (uint)dir >= 4u)
            return;
        var n = _neighbours[dir];
        if (n is null || n.Deformed)
            return;
        float r = Vector3.Distance(n.StaticPosition, initialPoint);
        if (r > fallOffRadius)
            return;
        n.StaticPosition += deformation.Normalized * UtilityFunctions.Map(r, 0f, fallOffRadius, MaxForce, 0f);
        n.DeformNeighboursDirection(deformation, initialPoint, MaxForce, fallOffRadius, dir);
    }

    /// <summary>The same push applied to this point itself, once.</summary>
    public void DeformWithFallOffDirection(Vector3 deformation, Vector3 initialPoint, float MaxForce, float fallOffRadius, int dir)
    {
        float r = Vector3.Distance(StaticPosition, initialPoint);
        if (r <= fallOffRadius)
            StaticPosition += deformation.Normalized * UtilityFunctions.Map(r, 0f, fallOffRadius, MaxForce, 0f);
    }

    /// <summary>Springs each neighbour's displayed position toward its settled one by the frame time.</summary>
    public void AnimateNeighbours(float zeta, float omega)
    {
        foreach (var n in (WavePoint?[])[LeftNeighbour, RightNeighbour, UpNeighbour, DownNeighbour])
            if (n is not null)
                Spring.SpringAnimationPoint(n, n.StaticPosition, zeta, omega);
    }

    /// <summary>Design-time circles: red at the settled position, yellow at each neighbour's.</summary>
    public void OnDrawGizmos()
    {
        UtilityFunctions.DebugDrawCircle(StaticPosition, 1f, Color.Red);
        foreach (var n in (WavePoint?[])[LeftNeighbour, RightNeighbour, UpNeighbour, DownNeighbour])
            if (n is not null)
                UtilityFunctions.DebugDrawCircle(n.StaticPosition, 1f, Color.Yellow);
    }
}
