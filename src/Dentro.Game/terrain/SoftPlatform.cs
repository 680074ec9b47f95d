namespace Dentro.Game;

/// <summary>
/// A development sketch of the border band of a 6-unit lattice over the unit square its scale stretches, marked every
/// frame with debug crosses, and the band point that <see cref="index"/> names with a circle. It has no effect in play.
/// </summary>
public class SoftPlatform : Behaviour
{
    public const int CELL_SIZE = 6;

    /// <summary>The lattice point to mark.</summary>
    public IndexPoint2D index;

    private readonly List<Vector3> _verts = [];
    private int _columnCount;
    private int _rowCount;

    /// <summary>The band's points, rows from the bottom, x ascending within a row.</summary>
    public IReadOnlyList<Vector3> Verts => _verts;

    protected override void Start()
    {
        var scale = Transform.LocalScale;
        _rowCount = Math.Max(1, (int)MathF.Round(scale.y / CELL_SIZE));
        _columnCount = Math.Max(1, (int)MathF.Round(scale.x / CELL_SIZE));
        _verts.Clear();
        for (int i = 0; i <= _rowCount; i++)
            for (int j = 0; j <= _columnCount; j++)
                if (i < 5 || i >= _rowCount - 4 || j < 5 || j >= _columnCount - 4)
                    _verts.Add(new Vector3((float)j / _columnCount, (float)i / _rowCount, 0f));
    }

    protected override void Update()
    {
        var t = Transform;
        foreach (var v in _verts)
            UtilityFunctions.DebugDrawCross(t.TransformPoint(v), 2f, Color.Green, 0f);
        int marked = MarkedIndex;
        if (marked >= 0)
            UtilityFunctions.DebugDrawCircle(t.TransformPoint(_verts[marked]), 2f, Color.Yellow);
    }

    /// <summary>Where <see cref="index"/> lies in the band list (the index map with cells of 5), or −1 when it names no stored point.</summary>
    public int MarkedIndex
    {
        get
        {
            if (index.x < 0 || index.y < 0 || index.x > _columnCount || index.y > _rowCount)
                return -1;
            int i = IndexPoint2D.Get1DIndexII(index, _columnCount, _rowCount, 5);
            return i >= 0 && i < _verts.Count ? i : -1;
        }
    }
}
