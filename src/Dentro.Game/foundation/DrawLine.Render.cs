using Dentro.Engine.Rendering;

namespace Dentro.Game;

public partial class DrawLine
{
    [NotCopied]
    private Vector3[] _positions = [];

    /// <summary>The line renderer on the same object, taken on initialisation.</summary>
    public LineRenderer? Line;

    protected override void Initialize()
    {
        Line = GetComponent<LineRenderer>();
        if (Line == null)
            return;
        Line.SortingLayerName = LineSortingLayer;
        Line.SortingOrder = LineSortingOrder;
        Line.PositionCount = NumVertices;
    }

    /// <summary>Writes the sampled segment, moved by offset, into the given line renderer (not necessarily <see cref="Line"/>).</summary>
    public void Draw(LineRenderer line, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (NumVertices <= 0)
            return;
        if (_positions.Length < NumVertices)
            _positions = new Vector3[NumVertices];
        int n = WritePositions(_positions, offset);
        for (int i = 0; i < n; i++)
            line.SetPosition(i, _positions[i]);
    }

    public void UseWorldSpace(bool use)
    {
        if (Line != null)
            Line.UseWorldSpace = use;
    }
}
