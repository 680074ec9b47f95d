namespace Dentro.Engine.Interface;

/// <summary>
/// Lays its children out in cells of <see cref="CellWidth"/> × <see cref="CellHeight"/>: the n-th child (inactive
/// ones skipped when <see cref="HideInactive"/>) goes to column n mod <see cref="MaxPerLine"/> and row n div it
/// (all on one line when it is 0; swapped for vertical arrangement), rows going down. <see cref="Pivot"/> says which
/// point of the block of cell centres sits at the grid's origin (0, 1 = the first cell's centre, the default).
/// Lays out at start, on <see cref="Reposition"/>, and in the next frame after <see cref="RepositionNow"/> is set.
/// </summary>
public class UiGrid : Behaviour
{
    public UiGridArrangement Arrangement = UiGridArrangement.Horizontal;
    public float CellWidth = 200f;
    public float CellHeight = 200f;
    [ValueRange(0, 1000)]
    public int MaxPerLine;
    public bool HideInactive = true;
    public Vector2 Pivot = new(0f, 1f);
    public bool RepositionNow;

    protected internal override void Start() => Reposition();

    protected internal override void Update()
    {
        if (!RepositionNow)
            return;
        RepositionNow = false;
        Reposition();
    }

    /// <summary>Places the children now.</summary>
    public void Reposition()
    {
        var t = Transform;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (Counts(t.GetChild(i)))
                count++;
        if (count == 0)
            return;
        int perLine = MaxPerLine > 0 ? Math.Min(MaxPerLine, count) : count;
        int lines = (count + perLine - 1) / perLine;
        int cols = Arrangement == UiGridArrangement.Horizontal ? perLine : lines;
        int rows = Arrangement == UiGridArrangement.Horizontal ? lines : perLine;
        float spanX = (cols - 1) * CellWidth, spanY = (rows - 1) * CellHeight;
        float ox = -spanX * Pivot.x, oy = spanY * (1f - Pivot.y);
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!Counts(child))
                continue;
            int along = n % perLine, across = n / perLine;
            int col = Arrangement == UiGridArrangement.Horizontal ? along : across;
            int row = Arrangement == UiGridArrangement.Horizontal ? across : along;
            var z = child.LocalPosition.z;
            child.LocalPosition = new Vector3(ox + col * CellWidth, oy - row * CellHeight, z);
            n++;
        }
    }

    private bool Counts(Transform child) => !HideInactive || child.Owner.ActiveSelf;
}
