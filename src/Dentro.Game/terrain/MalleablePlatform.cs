using System.Globalization;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A platform whose outline is a lattice of movable points. Only the points within 24 world units of the border
/// exist (the band); the hollow interior is drawn by two fill meshes on the first two children. The lattice is
/// stored in world space when the block initialises, so a block never moves or rotates. Its state machine
/// (IMPRESS, SLEEP, and DEFORM on the dash-deformable kind) is stepped once per fixed step.
/// </summary>
public partial class MalleablePlatform : Platform
{
    /// <summary>Raised after every fixed step that moved the block's vertices (after the meshes took them).</summary>
    public delegate void UpdatePlatformEvent();

    /// <summary>What a side walk does with each point it visits: the point, the direction into the block, the
    /// centre the action measures its falloff from, and the block's side.</summary>
    public delegate void SidePointAction(IndexPoint2D vert, Vector3 forceDirection, Vector3 midPoint, COLLISIONSIDE side);

    /// <summary>Push of a soft impression at its centre.</summary>
    public float ImpressForce = 10f;

    /// <summary>Added to half the blob's size to give the impression's radius.</summary>
    public float ImpressRadius = 20f;

    // The spring preset in force.
    public float Frequency = 2f;
    public float PercentageDecay = 0.76f;
    public float TimeDecay = 0.452f;

    // Corners anchored whatever lies beside them.
    public bool ForceTopLeftCorner;
    public bool ForceTopRightCorner;
    public bool ForceBottomRightCorner;
    public bool ForceBottomLeftCorner;

    /// <summary>Colour prepared for the block's material ("Tint").</summary>
    public Color PlatformColor = new(0f, 0f, 0f, 0f);

    /// <summary>Dash-impact effect template; no running operation shows it.</summary>
    public SceneObject? DashIntoImpactParticles;

    /// <summary>Cell size in world units; a kind sets it before the lattice is built.</summary>
    protected float _gridCellSize = 6f;

    /// <summary>Development switch; nothing reads it.</summary>
    public bool DrawDeformPoints;

    /// <summary>Development switch: pause the debugger after each soft impression (no effect in the game's builds).</summary>
    public bool BreakOnPlatform;

    protected Mesh? _mesh;
    protected MeshFilter? _meshFilter;
    protected MeshFilter? _innerVMeshFilter;
    protected MeshFilter? _innerHMeshFilter;
    protected Velqarin.MeshBuilder? _meshBuilder;
    protected MeshRenderer? _meshRenderer;
    protected MeshRenderer? _innerVMeshRenderer;
    protected MeshRenderer? _innerHMeshRenderer;
    protected Vector2[] _colliderPositions = [];
    protected int[] _colliderIndices = [];
    protected PolygonCollider2D? _polygonCollider;
    protected DeformPoint[] _deformPoints = [];
    protected Vector3[] _vertices = [];
    protected Vector2[] _uvs = [];
    protected RaycastHit2D[] _rayArray = new RaycastHit2D[1];
    protected int _rowsInCell;
    protected int _columnCount = 10;
    protected int _rowCount = 10;
    protected IndexPoint2D _gridDimensions;
    protected float _cellWidth = 0.25f;
    protected float _cellHeight = 0.25f;
    protected COLLISIONSIDE _currentDeformedSide = COLLISIONSIDE.UNKNOWN;
    protected bool _bottomLeftCorner;
    protected bool _topLeftCorner;
    protected bool _topRightCorner;
    protected bool _bottomRightCorner;

    // Corners held only by a wall beside them that reaches past their face, not by a piece above or below, by corner:
    // bottom-left, top-left, bottom-right, top-right. A dent of their top or bottom side slides them along that wall.
    private readonly bool[] _cornerHeldBesideOnly = new bool[4];
    protected EnumStateMachine<DeformationState> _stateMachine = new();
    protected CollisionSideInfo _impressionInfo = new(default, Vector3.Zero, COLLISIONSIDE.UNKNOWN);

    /// <summary>Raised at the end of every fixed step of IMPRESS and DEFORM; listeners are never removed by the block.</summary>
    public UpdatePlatformEvent? OnUpdatePlatformEvent;

    protected LayerMask _platformlayerMask;
    protected LayerMask _playerlayerMask;

    // 24 / cell size as the index map computes it, kept so lookups need no division.
    private int _mapBand;

    // The block never moves, so world-to-local is fixed once the lattice is laid.
    protected Matrix4x4 _worldToLocal = Matrix4x4.Identity;

    /// <summary>The material copy tinted with <see cref="PlatformColor"/> at set-up; no renderer draws it.</summary>
    protected Material? _tintedMaterial;

    public int GridCellSize => (int)_gridCellSize;

    public DeformPoint[] DeformPoints => _deformPoints;

    public int ColumnCount => _columnCount;

    public int RowCount => _rowCount;

    /// <summary>The side that holds a dent; UNKNOWN for none.</summary>
    public COLLISIONSIDE CurrentDeformedSide => _currentDeformedSide;

    // Free corners: nothing lies beside them and they are not forced.
    public bool BottomLeftCorner => _bottomLeftCorner;

    public bool TopLeftCorner => _topLeftCorner;

    public bool TopRightCorner => _topRightCorner;

    public bool BottomRightCorner => _bottomRightCorner;

    public DeformationState CurrentState => _stateMachine.CurrentState;

    protected override void Initialize()
    {
        base.Initialize();
        _worldToLocal = Transform.WorldToLocalMatrix;
        BuildLattice();
        var t = Transform;
        if (t.ChildCount > 0)
        {
            _innerVMeshFilter = t.GetChild(0).Owner.GetComponent<MeshFilter>();
            _innerVMeshRenderer = t.GetChild(0).Owner.GetComponent<MeshRenderer>();
        }
        if (t.ChildCount > 1)
        {
            _innerHMeshFilter = t.GetChild(1).Owner.GetComponent<MeshFilter>();
            _innerHMeshRenderer = t.GetChild(1).Owner.GetComponent<MeshRenderer>();
        }
        _rayArray = new RaycastHit2D[1];
        _impressionInfo = new CollisionSideInfo(default, Vector3.Zero, COLLISIONSIDE.UNKNOWN);
        _platformlayerMask = LayerMask.GetMask("Platform");
        _playerlayerMask = LayerMask.GetMask("Player");
        CacheSideActions();
    }

    protected override void Start()
    {
        base.Start();
        CheckFixedInPlace();
        SetAnchors();
        CreateMesh();
        _stateMachine = new EnumStateMachine<DeformationState>();
        _stateMachine.AddState(DeformationState.IMPRESS, ImpressionStart, ImpressUpdate);
        _stateMachine.AddState(DeformationState.SLEEP, OnSleepStart);
        SetMaterialColor();
    }

    /// <summary>Steps the current state; a sleeping block costs nothing.</summary>
    protected sealed override void FixedStep() => _stateMachine.Step();

    /// <summary>The enter action of IMPRESS; nothing in the base block.</summary>
    protected virtual void ImpressionStart()
    {
    }

    /// <summary>Changes the block's state (the enter action runs also when the label is the current one).</summary>
    protected void ChangeState(DeformationState state) => _stateMachine.ChangeState(state);

    private void CheckFixedInPlace()
    {
        if (IsSetToMove() || Transform.Rotation != Quaternion.Identity)
            Log.Error($"{Owner.Name}: a malleable block must not move or rotate; its lattice stays where it was laid");
    }

    // ---- the lattice ----

    private void BuildLattice()
    {
        var scale = Transform.LossyScale;
        float cs = _gridCellSize;
        _rowCount = AtLeastOneCell(scale.y / cs, "rows");
        _columnCount = AtLeastOneCell(scale.x / cs, "columns");
        _cellWidth = 1f / _columnCount;
        _cellHeight = 1f / _rowCount;
        _rowsInCell = Scalar.RoundToInt(IndexPoint2D.BandWidth / cs);
        _gridDimensions = new IndexPoint2D(_columnCount, _rowCount);
        _mapBand = IndexPoint2D.BandWidth / GridCellSize;

        int nc = _columnCount, nr = _rowCount, b = _rowsInCell, size = GridCellSize;
        var points = new List<DeformPoint>((nc + 1) * (nr + 1));
        var toWorld = Transform.LocalToWorldMatrix;
        for (int y = 0; y <= nr; y++)
        {
            for (int x = 0; x <= nc; x++)
            {
                if (b < x && x < nc - b && b < y && y < nr - b)
                    continue;
                var world = toWorld.MultiplyPoint3x4(new Vector3(x * _cellWidth, y * _cellHeight, 0f));
                points.Add(new DeformPoint(x, y, world, _gridDimensions, size));
            }
        }
        _deformPoints = [.. points];

        _polygonCollider = Owner.GetComponent<PolygonCollider2D>();
        int n = 2 * (nc + nr);
        _colliderPositions = new Vector2[n];
        _colliderIndices = new int[n];
        LayColliderPath();
    }

    /// <summary>The most cells a side of the lattice takes; a bigger block gets bigger cells.</summary>
    public const int MaxCellsPerSide = 1000;

    private int AtLeastOneCell(float cells, string what)
    {
        // Compared as a float first: a block scaled to billions would overflow the cell count.
        if (!(cells < MaxCellsPerSide + 0.5f))
        {
            if (float.IsNaN(cells))
            {
                Log.Error($"{Owner.Name}: a malleable block's size is not a number; using 1 cell");
                return 1;
            }
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"{Owner.Name}: a malleable block of {cells:0} {what} is more than {MaxCellsPerSide}; using {MaxCellsPerSide} larger cells"));
            return MaxCellsPerSide;
        }
        int n = Scalar.RoundToInt(cells);
        if (n >= 1)
            return n;
        Log.Error($"{Owner.Name}: a malleable block needs at least one cell of {_gridCellSize} in its {what}; using 1");
        return 1;
    }

    // The outer ring, clockwise from the bottom-left corner: up the left side, along the top, down the right
    // side, back along the bottom to (1, 0).
    private void LayColliderPath()
    {
        int nc = _columnCount, nr = _rowCount, k = 0;
        for (int y = 0; y <= nr; y++)
            SetPathEntry(k++, 0, y);
        for (int x = 1; x <= nc; x++)
            SetPathEntry(k++, x, nr);
        for (int y = nr - 1; y >= 0; y--)
            SetPathEntry(k++, nc, y);
        for (int x = nc - 1; x >= 1; x--)
            SetPathEntry(k++, x, 0);
        if (_polygonCollider != null)
        {
            _polygonCollider.PathCount = 1;
            _polygonCollider.SetPath(0, _colliderPositions);
        }
    }

    private void SetPathEntry(int k, int x, int y)
    {
        int i = IndexOf(x, y);
        var p = _deformPoints[i];
        _colliderIndices[k] = i;
        p.IsColliderPoint = true;
        _colliderPositions[k] = _worldToLocal.MultiplyPoint3x4(p.AnimationPosition);
    }

    // ---- anchors ----

    private void SetAnchors()
    {
        var physics = World.Physics;
        if (_polygonCollider != null)
            _polygonCollider.Enabled = false;
        int nc = _columnCount, nr = _rowCount;
        for (int x = 1; x < nc; x++)
        {
            AnchorSidePoint(physics, x, 0, Vector2.Down);
            AnchorSidePoint(physics, x, nr, Vector2.Up);
        }
        for (int y = 1; y < nr; y++)
        {
            AnchorSidePoint(physics, 0, y, Vector2.Left);
            AnchorSidePoint(physics, nc, y, Vector2.Right);
        }

        var pos = Transform.Position;
        var scale = Transform.LossyScale;
        float w = scale.x, h = scale.y;
        _bottomLeftCorner = CornerIsFree(physics, ForceBottomLeftCorner, pos + new Vector3(3f, 3f, 0f), Vector2.Left, Vector2.Down, out _cornerHeldBesideOnly[0]);
        _topLeftCorner = CornerIsFree(physics, ForceTopLeftCorner, pos + new Vector3(3f, h - 3f, 0f), Vector2.Left, Vector2.Up, out _cornerHeldBesideOnly[1]);
        _bottomRightCorner = CornerIsFree(physics, ForceBottomRightCorner, pos + new Vector3(w - 3f, 3f, 0f), Vector2.Right, Vector2.Down, out _cornerHeldBesideOnly[2]);
        _topRightCorner = CornerIsFree(physics, ForceTopRightCorner, pos + new Vector3(w - 3f, h - 3f, 0f), Vector2.Right, Vector2.Up, out _cornerHeldBesideOnly[3]);
        _deformPoints[IndexOf(0, 0)].IsAnchorPoint = !_bottomLeftCorner;
        _deformPoints[IndexOf(0, nr)].IsAnchorPoint = !_topLeftCorner;
        _deformPoints[IndexOf(nc, 0)].IsAnchorPoint = !_bottomRightCorner;
        _deformPoints[IndexOf(nc, nr)].IsAnchorPoint = !_topRightCorner;
        if (_polygonCollider != null)
            _polygonCollider.Enabled = true;
    }

    // Level filler pieces lie on the platform layer too, but a side does not rest on them.
    private void AnchorSidePoint(PhysicsWorld physics, int x, int y, Vector2 direction)
    {
        var p = _deformPoints[IndexOf(x, y)];
        bool hit = physics.Raycast(p.StaticPosition, direction, _rayArray, 3f, _platformlayerMask) > 0;
        p.IsAnchorPoint = hit && _rayArray[0].Collider!.Owner.GetComponent<LevelFiller>() is null;
    }

    private bool CornerIsFree(PhysicsWorld physics, bool forced, Vector3 origin, Vector2 horizontal, Vector2 vertical, out bool heldBesideOnly)
    {
        bool beside = physics.Raycast(origin, horizontal, _rayArray, 6f, _platformlayerMask) > 0;
        bool upDown = physics.Raycast(origin, vertical, _rayArray, 6f, _platformlayerMask) > 0;
        // Only a wall that reaches past the corner's face lets it slide: a piece flush with that face (a stone floor
        // beside a soft one) carries the surface on, and a corner slid down along it would leave a lip that stops a
        // blob walking out of the dent.
        var past = origin + new Vector3(vertical.x * 6f, vertical.y * 6f, 0f);
        bool wall = beside && physics.Raycast(past, horizontal, _rayArray, 6f, _platformlayerMask) > 0;
        heldBesideOnly = !forced && wall && !upDown;
        return !forced && !beside && !upDown;
    }

    /// <summary>
    /// The corner at the coordinate is held only by a piece beside it, so a dent of its top or bottom side may slide
    /// it along that piece: kept still, it left a thin spike of the undented edge against the wall.
    /// </summary>
    protected bool CornerSlidesWithDent(int x, int y, COLLISIONSIDE side)
    {
        if (side is not (COLLISIONSIDE.TOP or COLLISIONSIDE.BOTTOM) || (x != 0 && x != _columnCount) || (y != 0 && y != _rowCount))
            return false;
        int corner = (x == 0 ? 0 : 2) + (y == 0 ? 0 : 1);
        return _cornerHeldBesideOnly[corner];
    }

    // ---- queries ----

    /// <summary>True when the coordinate lies in the grid, 0..nc by 0..nr (it may still be hollow).</summary>
    public bool ValidIndexPoint(IndexPoint2D i) => i.x >= 0 && i.y >= 0 && i.x <= _columnCount && i.y <= _rowCount;

    /// <summary>True when the point exists: the coordinate lies in the grid and is not hollow.</summary>
    public bool ValidIndexPointII(IndexPoint2D i)
    {
        if (!ValidIndexPoint(i))
            return false;
        int n = IndexOf(i.x, i.y);
        return n >= 0 && n < _deformPoints.Length;
    }

    public bool IsCornerPoint(IndexPoint2D i) => (i.x == 0 || i.x == _columnCount) && (i.y == 0 || i.y == _rowCount);

    /// <summary>The point at an existing coordinate (test unknown ones with <see cref="ValidIndexPointII"/>).</summary>
    public DeformPoint GetDeformPoint(IndexPoint2D index) => _deformPoints[IndexOf(index.x, index.y)];

    /// <summary>The grid coordinate nearest to a world position (halves to even); not clamped to the grid.</summary>
    public IndexPoint2D GetDeformPointIndex(Vector3 position)
    {
        var local = _worldToLocal.MultiplyPoint3x4(position);
        return new IndexPoint2D(Scalar.RoundToInt(local.x / _cellWidth), Scalar.RoundToInt(local.y / _cellHeight));
    }

    /// <summary>The list index of a coordinate by the index map (-1 for hollow; not bounds-checked).</summary>
    protected int IndexOf(int x, int y) => IndexPoint2D.MapInBand(x, y, _columnCount, _rowCount, _mapBand);

    // The point at a coordinate, or null when it does not exist.
    private DeformPoint? PointOrNull(int x, int y) =>
        ValidIndexPointII(new IndexPoint2D(x, y)) ? _deformPoints[IndexOf(x, y)] : null;
}
