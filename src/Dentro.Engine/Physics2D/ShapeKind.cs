namespace Dentro.Engine.Physics2D;

/// <summary>How a collider's world geometry is read.</summary>
internal enum ShapeKind : byte
{
    /// <summary>A disc: <see cref="ShapeGeometry.Center"/> and <see cref="ShapeGeometry.Radius"/>.</summary>
    Circle,

    /// <summary>Closed paths bounding a solid region (even-odd fill, so inner paths are holes).</summary>
    Polygon,

    /// <summary>Open polylines with no inside.</summary>
    Polyline,
}
