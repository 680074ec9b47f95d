using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Draws the blob: a closed outline of 4N+4 points and a centre, filled as a triangle fan. The outline is four
/// cubic sides between four animated corners; after every physics step it is redrawn from the contour (left,
/// top and right sides hang on the contour's corners, the bottom follows the bottom contour points).
/// Coordinates are the player object's local space, the rest box from (0, 0) to <see cref="Size"/>.
/// </summary>
[RequiresComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public partial class DrawCharacter : Behaviour
{
    private static readonly Vector2[] s_cornerUvs = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];

    public SpriteProperties SpriteProps = new();
    public Color MainColor;
    public Color MainEyeParticleColor;
    public Color AccentEyeParticleColor;
    public Color MainDashParticleColor;
    public Color AccentDashParticleColor;
    public ParticleSystem? MainDashParticleSystem;
    public ParticleSystem? AccentDashParticleSystem;
    public ParticleSystem? LeftEyeParticleSystem;
    public ParticleSystem? RightEyeParticleSystem;
    public ParticleSystem? LeftEyeEssenceParticleSystem;
    public ParticleSystem? RightEyeEssenceParticleSystem;

    /// <summary>Width and height of the rest box.</summary>
    public Vector2 Size;

    /// <summary>N: outline points between two corners (at least 1). Each costs rays every step, so content stops at 64.</summary>
    [ValueRange(1, 64)]
    public int NumVerticesPerLine;

    /// <summary>The four animated corners: bottom-left, top-left, top-right, bottom-right.</summary>
    [NotCopied]
    public AnimationBezeirPoint[] AnimationKeyPoints = [];

    public bool CanAnimateEyes;

    /// <summary>Not read.</summary>
    public Vector3 VertexOffset;

    public bool DrawGizmos;
    public bool DrawVerts;

    /// <summary>Added to every redrawn vertex; a soft block writes it while the blob presses into it.</summary>
    public Vector3 AdditionalOffset;

    /// <summary>Not read.</summary>
    public List<Color> mainColors = [];

    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private int[] _triangles = [];
    private Mesh? _mesh;
    private MeshRenderer? _meshRenderer;
    private MeshFilter? _meshFilter;
    private BezeirPoint[] _contourBezeirPoints = [];

    /// <summary>The mesh's vertices (4N+5: the outline in contour order, then the centre); the array itself.</summary>
    public Vector3[] Vertices => _vertices;

    /// <summary>The blob's colour: the "_Color" of the renderer's shared material.</summary>
    public Color PlayerColor
    {
        get => _meshRenderer != null && _meshRenderer.SharedMaterial != null ? _meshRenderer.SharedMaterial.Color : MainColor;
        set => SetPlayerColor(value);
    }

    /// <summary>The mesh drawn (null before initialisation).</summary>
    internal Mesh? Mesh => _mesh;

    protected override void Initialize()
    {
        var manager = GameManager.Instance;
        if (manager != null)
        {
            int w = World.Preferences.GetInt(StringHelper.ChoosenLevelId, 0) / GameManager.LevelsPerWorld;
            if (w >= 0 && w < manager.worldColor.Count)
                MainColor = manager.worldColor[w];
        }
        _mesh = new Mesh { Name = "Blob" };
        _mesh.MarkDynamic();
        _meshFilter = GetComponent<MeshFilter>();
        _meshRenderer = GetComponent<MeshRenderer>();
        if (_meshRenderer != null)
        {
            _meshRenderer.SortingOrder = SpriteProps.SortingLayerOrder;
            _meshRenderer.SortingLayerName = SpriteProps.SortingLayerName;
            // The blob tints its material by world; without one from the scene it makes its own.
            if (_meshRenderer.SharedMaterial == null)
                _meshRenderer.Material = new Material { Name = "Blob" };
        }
        SetupEyes();
        Create();
        CanAnimateEyes = true;
        SetupColors();
    }

    /// <summary>Rebuilds the mesh at the shape record's size.</summary>
    public void CreateCharacter(SquashStateProperties prop)
    {
        Size = prop.Size;
        Create();
    }

    /// <summary>New corners at the rest box, new vertices, texture coordinates and triangles, then the mesh.</summary>
    public void Create()
    {
        int n = Math.Max(NumVerticesPerLine, 1);
        NumVerticesPerLine = n;
        Span<Vector3> corners = [Vector3.Zero, new(0f, Size.y, 0f), new(Size.x, Size.y, 0f), new(Size.x, 0f, 0f)];
        // Built again when an arrival hands the blob back at its rest outline: the arrays of the first build are
        // written over in place, every entry, as new ones would be.
        if (AnimationKeyPoints.Length != 4)
            AnimationKeyPoints = new AnimationBezeirPoint[4];
        if (_contourBezeirPoints.Length != 4)
            _contourBezeirPoints = new BezeirPoint[4];
        for (int k = 0; k < 4; k++)
        {
            if (AnimationKeyPoints[k] is { Point: { } point, ControlPoint1: { } control1, ControlPoint2: { } control2 })
            {
                point.ResetTo(corners[k]);
                control1.ResetTo(corners[k]);
                control2.ResetTo(corners[k]);
            }
            else
            {
                AnimationKeyPoints[k] = new AnimationBezeirPoint(corners[k]);
            }
            if (_contourBezeirPoints[k] is { } c)
            {
                c.Point = c.ControlPoint1 = c.ControlPoint2 = corners[k];
                c.EnableControlPoint1 = c.EnableControlPoint2 = false;
                c.PropFoldout = false;
            }
            else
            {
                _contourBezeirPoints[k] = new BezeirPoint(corners[k]);
            }
        }
        int outline = 4 * n + 4;
        if (_vertices.Length != outline + 1)
            _vertices = new Vector3[outline + 1];
        UpdateVertices(0, 0, true);
        if (_uvs.Length != outline + 1)
            _uvs = new Vector2[outline + 1];
        for (int k = 0; k < 4; k++)
        {
            int start = k * (n + 1);
            var from = AnimationKeyPoints[k].Point.StaticPosition;
            var to = AnimationKeyPoints[(k + 1) % 4].Point.StaticPosition;
            float side = Vector3.Distance(from, to);
            _uvs[start] = s_cornerUvs[k];
            for (int j = 1; j <= n; j++)
            {
                float f = UtilityFunctions.Map(Vector3.Distance(from, _vertices[start + j]), 0f, side, 0f, 1f);
                _uvs[start + j] = Vector2.Lerp(s_cornerUvs[k], s_cornerUvs[(k + 1) % 4], f);
            }
        }
        _uvs[outline] = new Vector2(0.5f, 0.5f);
        // The fan never changes for a given N, so it is made once here rather than on every redraw.
        if (_triangles.Length != 3 * outline)
            _triangles = new int[3 * outline];
        for (int i = 1; i <= outline; i++)
        {
            _triangles[3 * (i - 1)] = i - 1;
            _triangles[3 * (i - 1) + 1] = i == outline ? 0 : i;
            _triangles[3 * (i - 1) + 2] = outline;
        }
        DrawShape();
    }

    /// <summary>Redraws the outline from the corners' displayed positions and hands the mesh to the filter.</summary>
    public void DrawShape()
    {
        UpdateVertices(0, 0, true);
        if (_mesh is null)
            return;
        _mesh.Vertices = _vertices;
        _mesh.Uv = _uvs;
        _mesh.Triangles = _triangles;
        _mesh.RecalculateNormals();
        _mesh.RecalculateBounds();
        if (_meshFilter != null)
            _meshFilter.Mesh = _mesh;
    }

    /// <summary>
    /// Writes corners k..3 and the sides after them into the vertices from vertex i, from the corners' displayed
    /// positions; with doMid also the centre, halfway between corners 0 and 2.
    /// </summary>
    public void UpdateVertices(int i, int k, bool doMid)
    {
        int n = NumVerticesPerLine;
        var keys = AnimationKeyPoints;
        float step = 1f / (n + 1);
        for (; k < 4; k++, i += n + 1)
        {
            var a = keys[k];
            var b = keys[(k + 1) % 4];
            Vector2 p0 = a.Point.AnimationPosition;
            Vector2 p1 = a.ControlPoint1.AnimationPosition;
            Vector2 p2 = b.ControlPoint2.AnimationPosition;
            Vector2 p3 = b.Point.AnimationPosition;
            _vertices[i] = p0;
            for (int j = 1; j <= n; j++)
                _vertices[i + j] = DrawLine.CalculateBezierPoint(j * step, p0, p1, p2, p3);
        }
        if (doMid)
        {
            Vector3 c0 = keys[0].Point.AnimationPosition;
            Vector3 c2 = keys[2].Point.AnimationPosition;
            _vertices[^1] = c0 + (c2 - c0) * 0.5f;
        }
    }

    /// <summary>
    /// The per-step redraw from the contour: the animated corner offsets are carried onto the contour's corners
    /// (turned by the bottom-left normal's tilt), the bottom side keeps its animated shape and follows how each
    /// bottom contour point moved from rest. center and grounded do not change the drawing.
    /// </summary>
    public void DrawContourShape(CharacterColliderPoint[] colliderPoints, Vector3 center, bool grounded)
    {
        ArgumentNullException.ThrowIfNull(colliderPoints);
        _ = center;
        _ = grounded;
        int n = NumVerticesPerLine;
        var keys = AnimationKeyPoints;
        var c = _contourBezeirPoints;
        Vector3 o = AdditionalOffset;

        Vector3 normal = colliderPoints[0].Normal;
        float tilt = Character2DPhysics.AngleFromUp(-normal) * Vector3.Cross(Vector3.Up, -normal).z;
        // Every key point turns by the same tilt: its cosine and sine are taken once.
        float a = tilt * Scalar.Deg2Rad;
        float cos = MathF.Cos(a);
        float sin = MathF.Sin(a);
        for (int k = 0; k < 4; k++)
        {
            Vector2 corner = colliderPoints[k * (n + 1)].ContourPoint;
            var key = keys[k];
            c[k].Point = Transplant(corner, key.Point, cos, sin);
            c[k].ControlPoint1 = Transplant(corner, key.ControlPoint1, cos, sin);
            c[k].ControlPoint2 = Transplant(corner, key.ControlPoint2, cos, sin);
        }

        float step = 1f / (n + 1);
        for (int k = 0; k < 3; k++)
        {
            int start = k * (n + 1);
            Vector2 p0 = c[k].Point;
            Vector2 p1 = c[k].ControlPoint1;
            Vector2 p2 = c[k + 1].ControlPoint2;
            Vector2 p3 = c[k + 1].Point;
            _vertices[start] = c[k].Point + o;
            for (int j = 1; j <= n; j++)
                _vertices[start + j] = (Vector3)DrawLine.CalculateBezierPoint(j * step, p0, p1, p2, p3) + o;
        }
        _vertices[^1] = c[0].Point + (c[2].Point - c[0].Point) * 0.5f + o;

        int bottom = 3 * n + 3;
        UpdateVertices(bottom, 3, false);
        for (int i = bottom; i <= 4 * n + 3; i++)
        {
            var p = colliderPoints[i];
            _vertices[i] += (Vector3)(p.ContourPoint - p.BasePoint) + o;
        }

        if (_mesh is null)
            return;
        // The normals made in DrawShape stay right: the outline moves within its plane and the fan keeps its winding,
        // so every vertex normal is still the plane's normal.
        _mesh.MarkChanged();
    }

    // The key point's offset from its rest place, turned as UtilityFunctions.RotateVector turns it, added to the corner.
    private static Vector3 Transplant(Vector2 corner, AnimationPoint point, float cos, float sin)
    {
        Vector2 v = point.AnimationPosition - point.StaticPosition;
        Vector2 offset = new(v.x * cos - v.y * sin, v.x * sin + v.y * cos);
        return new Vector3(corner.x + offset.x, corner.y + offset.y, 0f);
    }

    /// <summary>Gives the colour fields to the dash, eye, impact and reform-pulse particles and the blob's material.</summary>
    public void SetupColors()
    {
        SetStartColor(MainDashParticleSystem, MainDashParticleColor);
        SetStartColor(AccentDashParticleSystem, AccentDashParticleColor);
        SetStartColor(LeftEyeEssenceParticleSystem, AccentEyeParticleColor);
        SetStartColor(RightEyeEssenceParticleSystem, AccentEyeParticleColor);
        var impact = Transform.Find("Anchor/ImpactParticles/MovingParticles");
        if (impact != null)
            SetStartColor(impact.Owner.GetComponent<ParticleSystem>(), MainColor);
        SetTint(LeftEyeParticleSystem, MainEyeParticleColor);
        SetTint(RightEyeParticleSystem, MainEyeParticleColor);
        SetPlayerColor(MainColor);
        var pulse = World.FindFirst<ReformPulseBehaviour>();
        if (pulse == null)
            return;
        SetChildStartColor(pulse.Transform, 0, MainColor);
        SetChildStartColor(pulse.Transform, 1, AccentDashParticleColor);
        SetChildStartColor(pulse.Transform, 2, MainColor);
    }

    private static void SetChildStartColor(Transform parent, int child, Color color)
    {
        if (child < parent.ChildCount)
            SetStartColor(parent.GetChild(child).Owner.GetComponent<ParticleSystem>(), color);
    }

    private static void SetStartColor(ParticleSystem? system, Color color)
    {
        if (system == null)
            return;
        system.RandomBetweenTwoColors = false;
        system.StartColor = color;
    }

    private static void SetTint(ParticleSystem? system, Color color)
    {
        if (system != null && system.SharedMaterial != null)
            system.SharedMaterial.SetColor("_TintColor", color);
    }

    /// <summary>The shared material's "_Color" := color.</summary>
    public void SetPlayerColor(Color color)
    {
        if (_meshRenderer != null && _meshRenderer.SharedMaterial != null)
            _meshRenderer.SharedMaterial.Color = color;
    }

    /// <summary>Back to <see cref="MainColor"/>.</summary>
    public void ResetColor() => PlayerColor = MainColor;
}
