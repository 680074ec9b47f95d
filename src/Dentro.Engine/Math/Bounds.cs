namespace Dentro.Engine;

/// <summary>
/// Axis-aligned 3D box stored as centre and half-size (<see cref="extents"/>). Containment and intersection
/// are inclusive on every face.
/// </summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;

    /// <summary>Half the size along each axis.</summary>
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 Size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    /// <summary>Minimum corner; setting it keeps <see cref="Max"/> fixed.</summary>
    public Vector3 Min
    {
        readonly get => center - extents;
        set => SetMinMax(value, Max);
    }

    /// <summary>Maximum corner; setting it keeps <see cref="Min"/> fixed.</summary>
    public Vector3 Max
    {
        readonly get => center + extents;
        set => SetMinMax(Min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>True when point is inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 min = Min, max = Max;
        return point.x >= min.x && point.x <= max.x
            && point.y >= min.y && point.y <= max.y
            && point.z >= min.z && point.z <= max.z;
    }

    /// <summary>True when the boxes share any point, touching faces included.</summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 min = Min, max = Max, oMin = other.Min, oMax = other.Max;
        return min.x <= oMax.x && max.x >= oMin.x
            && min.y <= oMax.y && max.y >= oMin.y
            && min.z <= oMax.z && max.z >= oMin.z;
    }

    /// <summary>Grows the box just enough to contain point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Grows the box just enough to contain other.</summary>
    public void Encapsulate(Bounds other) => SetMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>Grows the size by amount on every axis (each face moves out by amount / 2).</summary>
    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;

    /// <summary>Grows the size by amount per axis (each face moves out by half of it).</summary>
    public void Expand(Vector3 amount) => extents += amount * 0.5f;

    /// <summary>The point of the box nearest to point; point itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 min = Min, max = Max;
        return new Vector3(
            Scalar.Clamp(point.x, min.x, max.x),
            Scalar.Clamp(point.y, min.y, max.y),
            Scalar.Clamp(point.z, min.z, max.z));
    }

    /// <summary>Squared distance from point to the box; 0 inside.</summary>
    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).SqrMagnitude;

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public override readonly string ToString() => "Center: " + center + ", Extents: " + extents;
}
