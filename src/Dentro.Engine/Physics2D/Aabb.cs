using System.Runtime.CompilerServices;

namespace Dentro.Engine.Physics2D;

/// <summary>An axis-aligned box in world units, as four floats (the broad phase and the shape chunks use it).</summary>
internal struct Aabb
{
    public float MinX;
    public float MinY;
    public float MaxX;
    public float MaxY;

    public Aabb(float minX, float minY, float maxX, float maxY)
    {
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
    }

    public static Aabb Empty => new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public static Aabb FromCorners(Vector2 a, Vector2 b) =>
        new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public readonly float Perimeter => 2f * ((MaxX - MinX) + (MaxY - MinY));

    public readonly bool IsValid => MinX <= MaxX && MinY <= MaxY;

    public readonly Vector2 Center => new((MinX + MaxX) * 0.5f, (MinY + MaxY) * 0.5f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Vector2 p)
    {
        if (p.x < MinX) MinX = p.x;
        if (p.x > MaxX) MaxX = p.x;
        if (p.y < MinY) MinY = p.y;
        if (p.y > MaxY) MaxY = p.y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o) => MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(in Aabb o) => MinX <= o.MinX && MinY <= o.MinY && o.MaxX <= MaxX && o.MaxY <= MaxY;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(Vector2 p, float tolerance) =>
        p.x >= MinX - tolerance && p.x <= MaxX + tolerance && p.y >= MinY - tolerance && p.y <= MaxY + tolerance;

    public static Aabb Union(in Aabb a, in Aabb b) =>
        new(MathF.Min(a.MinX, b.MinX), MathF.Min(a.MinY, b.MinY), MathF.Max(a.MaxX, b.MaxX), MathF.Max(a.MaxY, b.MaxY));

    /// <summary>Bit-for-bit equality of the four sides (see <see cref="SameBits"/>).</summary>
    public readonly bool SameAs(in Aabb o) =>
        SameBits.Of(MinX, o.MinX) && SameBits.Of(MinY, o.MinY) && SameBits.Of(MaxX, o.MaxX) && SameBits.Of(MaxY, o.MaxY);

    public readonly Aabb Inflated(float d) => new(MinX - d, MinY - d, MaxX + d, MaxY + d);

    /// <summary>
    /// Slab test of the ray o + t·d for t in [0, tMax]; <paramref name="inv"/> holds 1/d with zero components replaced
    /// by a huge finite value, so a ray lying exactly on a slab plane never makes a NaN.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool RayOverlaps(Vector2 o, Vector2 inv, float tMax) => RayEnter(o, inv, tMax) <= tMax;

    /// <summary>
    /// The parameter at which the ray o + t·d enters the box (0 when it starts inside), or +infinity when it misses it
    /// within [0, tMax]. Plain min/max instructions: the inputs are never NaN.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float RayEnter(Vector2 o, Vector2 inv, float tMax)
    {
        float tx1 = (MinX - o.x) * inv.x, tx2 = (MaxX - o.x) * inv.x;
        float ty1 = (MinY - o.y) * inv.y, ty2 = (MaxY - o.y) * inv.y;
        float tmin = float.MaxNative(float.MaxNative(float.MinNative(tx1, tx2), float.MinNative(ty1, ty2)), 0f);
        float tmax = float.MinNative(float.MinNative(float.MaxNative(tx1, tx2), float.MaxNative(ty1, ty2)), tMax);
        return tmin <= tmax ? tmin : float.PositiveInfinity;
    }

    /// <summary>The parameter at which a ray starting inside or before the box leaves it (for clipping infinite rays).</summary>
    public readonly float RayExit(Vector2 o, Vector2 inv)
    {
        float tx = MathF.Max((MinX - o.x) * inv.x, (MaxX - o.x) * inv.x);
        float ty = MathF.Max((MinY - o.y) * inv.y, (MaxY - o.y) * inv.y);
        return MathF.Min(tx, ty);
    }

    public readonly Bounds ToBounds(float z) =>
        new(new Vector3((MinX + MaxX) * 0.5f, (MinY + MaxY) * 0.5f, z), new Vector3(MaxX - MinX, MaxY - MinY, 0f));
}
