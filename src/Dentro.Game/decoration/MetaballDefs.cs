namespace Dentro.Game;

/// <summary>
/// The marching-squares tables of <see cref="MetaballRenderer"/>, one entry per cell case. A case sets bit 0 for the
/// bottom-left corner A, bit 1 for the bottom-right B, bit 2 for the top-right D and bit 3 for the top-left C when
/// that corner's sample is at least 1. Points are cell-local (−1 to 1 on both axes); their third component tells how
/// the point is placed: 0 top edge, 1 right edge, 2 bottom edge, 3 left edge (moved along the edge to the threshold),
/// −1 a corner (used as it is). The points of case 15 carry 0 and are used without interpolation. In the saddle cases
/// 5 and 10 the inside corners stay separate. The triangles do not all wind the same way.
/// </summary>
public static class MetaballDefs
{
    /// <summary>The most triangles one cell emits.</summary>
    public const int MaxTrianglesPerCell = 3;

    public static readonly Vector3[][] pointLookupTable =
    [
        [],
        [new(-1, 0, 3), new(0, -1, 2), new(-1, -1, -1)],
        [new(0, -1, 2), new(1, 0, 1), new(1, -1, -1)],
        [new(-1, 0, 3), new(1, 0, 1), new(-1, -1, -1), new(1, -1, -1)],
        [new(0, 1, 0), new(1, 0, 1), new(1, 1, -1)],
        [new(-1, 0, 3), new(0, -1, 2), new(-1, -1, -1), new(0, 1, 0), new(1, 0, 1), new(1, 1, -1)],
        [new(0, 1, 0), new(0, -1, 2), new(1, 1, -1), new(1, -1, -1)],
        [new(-1, 0, 3), new(0, 1, 0), new(1, 1, -1), new(1, -1, -1), new(-1, -1, -1)],
        [new(-1, 0, 3), new(0, 1, 0), new(-1, 1, -1)],
        [new(0, 1, 0), new(0, -1, 2), new(-1, 1, -1), new(-1, -1, -1)],
        [new(0, -1, 2), new(1, 0, 1), new(1, -1, -1), new(-1, 0, 3), new(0, 1, 0), new(-1, 1, -1)],
        [new(0, 1, 0), new(1, 0, 1), new(-1, 1, -1), new(-1, -1, -1), new(1, -1, -1)],
        [new(-1, 0, 3), new(1, 0, 1), new(-1, 1, -1), new(1, 1, -1)],
        [new(0, -1, 2), new(1, 0, 1), new(-1, 1, -1), new(1, 1, -1), new(-1, -1, -1)],
        [new(-1, 0, 3), new(0, -1, 2), new(-1, 1, -1), new(1, 1, -1), new(1, -1, -1)],
        [new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0)],
    ];

    public static readonly int[][] triangleLookupTable =
    [
        [],
        [0, 1, 2],
        [0, 1, 2],
        [0, 1, 2, 1, 2, 3],
        [0, 1, 2],
        [0, 1, 2, 5, 4, 3],
        [0, 1, 2, 1, 2, 3],
        [0, 4, 3, 0, 1, 3, 1, 2, 3],
        [0, 1, 2],
        [0, 1, 2, 1, 2, 3],
        [0, 1, 2, 3, 4, 5],
        [0, 2, 3, 0, 3, 1, 1, 3, 4],
        [0, 1, 2, 1, 2, 3],
        [2, 3, 1, 2, 1, 0, 2, 0, 4],
        [0, 2, 3, 0, 3, 1, 1, 3, 4],
        [0, 1, 3, 1, 2, 3],
    ];
}
