using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The outline of a deformable block: a closed line along its outer lattice points, rounded (radius 18) at free
/// corners, normally invisible. The block's routines set its intensity; while <see cref="Highlight"/> is set the
/// intensity also tints the block's meshes. The line follows the displayed points while the block moves.
/// </summary>
public class PlatformHighlighter : Behaviour
{
    public const string NoPlatformError = "[PlatformHighlight] DeformablePlatform not found.";
    public const string NoMaterialError = "[PlatformHighlight] OutlineMaterial not set.";
    public const float CornerRadius = 18f;

    /// <summary>One outline point: the lattice point it follows and its offset onto a rounded corner.</summary>
    public sealed class OutlinePoint
    {
        public DeformPoint DeformPoint;
        public Vector3 Offset;
        public Vector3 Position;
        public int X;
        public int Y;

        public OutlinePoint(DeformPoint point, int indexX, int indexY)
        {
            DeformPoint = point;
            X = indexX;
            Y = indexY;
        }
    }

    public Color OutlineColor = new(0.16f, 0.9f, 0.67f, 1f);
    [EditorField] private float _outlineWidth = 5f;
    public Color PlatformColor = new(0.13f, 0.52f, 0.48f, 1f);
    private Color _platformOriginalColor;
    [EditorField] private float _intensity = 1f;
    [EditorField] private Material? _outlineMaterial;
    private Material? _instancedOutlineMaterial;
    private Material? _instancedMeshMaterial;

    /// <summary>The intensity also tints the block's meshes (set during a flash).</summary>
    public bool Highlight;

    private bool _initialized;
    private DeformablePlatform? _platform;
    private LineRenderer? _lineRenderer;
    private readonly List<OutlinePoint> _points = [];

    public float Intensity => _intensity;

    public bool Initialized => _initialized;

    public IReadOnlyList<OutlinePoint> Points => _points;

    public LineRenderer? Line => _lineRenderer;

    /// <summary>The line material; set before the first frame.</summary>
    public Material? OutlineMaterial
    {
        get => _outlineMaterial;
        set => _outlineMaterial = value;
    }

    protected override void Update()
    {
        if (!_initialized)
            Initialize();
        if (_initialized && _platform != null && _platform.CurrentState != DeformationState.SLEEP && _intensity > 0f)
            UpdatePoints();
    }

    /// <summary>One-time set-up, tried each frame until it succeeds; without a block or a material it logs and switches itself off.</summary>
    public new void Initialize()
    {
        _platform = GetComponent<DeformablePlatform>();
        if (_platform == null)
        {
            Log.Error(NoPlatformError);
            Enabled = false;
            return;
        }
        if (_outlineMaterial == null)
        {
            Log.Error(NoMaterialError);
            Enabled = false;
            return;
        }
        _instancedOutlineMaterial = new Material(_outlineMaterial);
        // The first flash or pulse sets the colours; their room is made now.
        _instancedOutlineMaterial.ReserveColor(Material.ColorProperty);
        _lineRenderer = GetComponent<LineRenderer>();
        if (_lineRenderer == null)
            _lineRenderer = Owner.AddComponent<LineRenderer>();
        _lineRenderer.Loop = true;
        _lineRenderer.StartWidth = _outlineWidth;
        _lineRenderer.EndWidth = _outlineWidth;
        _lineRenderer.SharedMaterial = _instancedOutlineMaterial;
        _lineRenderer.SortingLayerName = "Foreground";
        _lineRenderer.SortingOrder = 8;

        var renderers = Owner.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Count > 0 && renderers[0].SharedMaterial is { } first)
        {
            _instancedMeshMaterial = new Material(first);
            _instancedMeshMaterial.ReserveColor(Material.ColorProperty);
            _platformOriginalColor = _instancedMeshMaterial.Color;
            foreach (var r in renderers)
                r.SharedMaterial = _instancedMeshMaterial;
        }
        CreateLinePoints();
        _initialized = true;
    }

    /// <summary>The outer ring clockwise from the top-left corner, with the corner offsets of free corners.</summary>
    public void CreateLinePoints()
    {
        _points.Clear();
        var b = _platform;
        if (b == null)
            return;
        int nc = b.ColumnCount, nr = b.RowCount;
        for (int x = 0; x <= nc; x++)
            Add(b, x, nr);
        for (int y = nr - 1; y >= 0; y--)
            Add(b, nc, y);
        for (int x = nc - 1; x >= 0; x--)
            Add(b, x, 0);
        for (int y = 1; y <= nr - 1; y++)
            Add(b, 0, y);

        var scale = b.Transform.LossyScale;
        float w = scale.x, h = scale.y;
        int k = (int)MathF.Ceiling(CornerRadius / b.GridCellSize) - 1;
        foreach (var p in _points)
        {
            int X = p.X, Y = p.Y;
            if (b.TopLeftCorner && X >= 0 && X <= k && Y >= nr - k && Y <= nr)
                OffsetCorner(p, new Vector3(CornerRadius, h - CornerRadius, 0f), CornerRadius);
            else if (b.TopRightCorner && X >= nc - k && X <= nc && Y >= nr - k && Y <= nr)
                OffsetCorner(p, new Vector3(w - CornerRadius, h - CornerRadius, 0f), CornerRadius);
            else if (b.BottomRightCorner && Y >= 0 && Y <= k && X >= nc - k && X <= nc)
                OffsetCorner(p, new Vector3(w - CornerRadius, CornerRadius, 0f), CornerRadius);
            else if (b.BottomLeftCorner && Y >= 0 && Y <= k && X >= 0 && X <= k)
                OffsetCorner(p, new Vector3(CornerRadius, CornerRadius, 0f), CornerRadius);
        }
        UpdatePoints();
    }

    private void Add(DeformablePlatform b, int x, int y) => _points.Add(new OutlinePoint(b.GetDeformPoint(new IndexPoint2D(x, y)), x, y));

    /// <summary>Puts the point on the circle of the radius around the corner centre (relative to the block's bottom-left).</summary>
    public void OffsetCorner(OutlinePoint point, Vector3 corner, float radius)
    {
        ArgumentNullException.ThrowIfNull(point);
        if (_platform == null)
            return;
        var c = _platform.Transform.Position + corner;
        var v = c - point.DeformPoint.AnimationPosition;
        v.z = 0f;
        float m = v.Magnitude;
        if (m > 0f)
            point.Offset = v * ((m - radius) / m);
    }

    /// <summary>Copies the followed points' displayed positions (z -10) plus their offsets into the line; nothing before set-up.</summary>
    public void UpdatePoints()
    {
        if (!_initialized || _lineRenderer == null)
            return;
        _lineRenderer.PositionCount = _points.Count;
        for (int i = 0; i < _points.Count; i++)
        {
            var p = _points[i];
            var pos = p.DeformPoint.AnimationPosition;
            pos.z = -10f;
            p.Position = pos;
            _lineRenderer.SetPosition(i, pos + p.Offset);
        }
    }

    /// <summary>Sets the intensity (clamped to 0..1): the line's alpha, on only above 0, and the block's tint while highlighting.</summary>
    public void SetIntensity(float intensity)
    {
        if (!_initialized)
            return;
        _intensity = Scalar.Clamp01(intensity);
        if (Highlight && _instancedMeshMaterial != null)
            _instancedMeshMaterial.Color = Color.Lerp(_platformOriginalColor, PlatformColor, _intensity);
        if (_lineRenderer == null)
            return;
        if (_intensity == 0f)
        {
            _lineRenderer.Enabled = false;
            return;
        }
        _lineRenderer.Enabled = true;
        if (_instancedOutlineMaterial != null)
            _instancedOutlineMaterial.Color = new Color(OutlineColor.r, OutlineColor.g, OutlineColor.b, OutlineColor.a * _intensity);
    }
}
