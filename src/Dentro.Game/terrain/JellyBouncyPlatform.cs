using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The bouncy jelly block: a ring of spring points around its border drawn as a rounded shape through them. The
/// player's collision response throws the blob back with the tuning values here and calls <see cref="BounceEffect"/>,
/// which kicks the points near the blob into the block; every fixed step they spring back and the mesh follows.
/// The collider keeps the rest outline. Points live in the unit square that the object's scale stretches.
/// </summary>
[RequiresComponent(typeof(MeshFilter), typeof(MeshRenderer), typeof(PolygonCollider2D))]
public class JellyBouncyPlatform : Platform
{
    // One spring point per 24 world units of a side.
    private const float PointSpacing = 24f;

    // Points further than this from the blob's centre are not kicked.
    private const float KickReach = 300f;

    // The material colour, lighter toward the top and deeper toward the bottom, so the block reads as jelly.
    private static readonly Color s_topShade = Color.White;
    private static readonly Color s_bottomShade = new(0.78f, 0.74f, 0.8f, 1f);

    // Below these a point counts as at rest and is not stepped.
    private const float RestDistance = 0.01f;
    private const float RestSpeed = 0.01f;

    public float HorizontalBounceModifier_Normal = 1.5f;
    public float HorizontalBounceModifier_Long;
    public float HorizontalBounceModifier_Flat;

    /// <summary>Upward speed given when a dashing blob bounces off a side.</summary>
    public float HorizontalVerticalBoost = 600f;

    /// <summary>Factor on the reflected vertical speed of a dashing blob.</summary>
    public float VerticalBounceModifier = 1.15f;

    /// <summary>Not read.</summary>
    public float VerticaldDashBounceModifier = 1.15f;

    /// <summary>Factor on the reflected vertical speed of a blob that is not dashing.</summary>
    public float NonDashVerticalBounceModifier;

    /// <summary>Seconds of blocked input movement after a side bounce.</summary>
    public float NoMovementTimeAfterCollision = 0.5f;

    /// <summary>Not read.</summary>
    public float NoMovementTimeAfterCollisionDash = 0.1f;

    /// <summary>Seconds of blocked dashing after a bounce.</summary>
    public float NoDashTimeAfterCollision = 0.15f;

    /// <summary>Spring preset of the outline points: hertz, amplitude fraction left, and seconds.</summary>
    public float Frequency = 2f;
    public float PercentageDecay = 0.76f;
    public float TimeDecay = 0.452f;

    /// <summary>Kick of the bounce at the blob's centre, in unit squares per second (the points' own space, whatever the block's size); it fades to nothing 300 world units away.</summary>
    public float SpringForce = 40f;

    /// <summary>Not read.</summary>
    public string BouncePlatformSoundEvent = string.Empty;

    /// <summary>The outline ring, clockwise from the bottom-left corner, in unit-square coordinates.</summary>
    public List<AnimationPoint> SpringPoints = [];

    /// <summary>Curve vertices drawn between the midpoints around each spring point.</summary>
    [ValueRange(0, 64)]
    public int NumVerticesPerLine;

    /// <summary>Design-time drawing of the points and vertices.</summary>
    public bool DrawVerts;

    private Mesh? _mesh;
    private MeshFilter? _meshFilter;
    private MeshRenderer? _meshRenderer;
    private Vector3[] _verts = [];
    private Triangulator? _tr;
    private PolygonCollider2D? _polygonCollider;
    private Vector2[] _colliderPoints = [];

    /// <summary>Spring points up each side and along the top and bottom (at least one).</summary>
    public int rows;
    public int cols;

    private RaycastHit2D[] _rayArray = [];

    /// <summary>The outline vertices as drawn now (local, unit square).</summary>
    public ReadOnlySpan<Vector3> OutlineVertices => _verts;

    protected override void Start()
    {
        base.Start();
        _mesh = new Mesh { Name = "Jelly" };
        _mesh.MarkDynamic();
        _meshFilter = GetComponent<MeshFilter>();
        _meshRenderer = GetComponent<MeshRenderer>();
        _rayArray = new RaycastHit2D[1];
        CreateSpringPoints();
        CreateMesh();
    }

    // A side too short for one spacing still gets one point, so the ring never divides by zero.
    private void CreateSpringPoints()
    {
        Vector3 scale = Transform.LocalScale;
        rows = Math.Max(1, (int)MathF.Round(scale.y / PointSpacing, MidpointRounding.ToEven));
        cols = Math.Max(1, (int)MathF.Round(scale.x / PointSpacing, MidpointRounding.ToEven));
        SpringPoints.Clear();
        for (int k = 0; k <= rows; k++)
            SpringPoints.Add(new AnimationPoint(new Vector3(0f, (float)k / rows, 0f)));
        for (int k = 1; k <= cols; k++)
            SpringPoints.Add(new AnimationPoint(new Vector3((float)k / cols, 1f, 0f)));
        for (int k = 1; k <= rows; k++)
            SpringPoints.Add(new AnimationPoint(new Vector3(1f, 1f - (float)k / rows, 0f)));
        for (int k = 1; k < cols; k++)
            SpringPoints.Add(new AnimationPoint(new Vector3(1f - (float)k / cols, 0f, 0f)));
    }

    private void CreateMesh()
    {
        _verts = new Vector3[SpringPoints.Count * (Math.Max(0, NumVerticesPerLine) + 1)];
        WriteOutline();
        _tr = new Triangulator(_verts);
        var mesh = _mesh!;
        mesh.Vertices = _verts;
        mesh.Triangles = _tr.Triangulate();
        var shades = new Color[_verts.Length];
        for (int i = 0; i < shades.Length; i++)
            shades[i] = Color.Lerp(s_bottomShade, s_topShade, _verts[i].y);
        mesh.Colors = shades;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        if (_meshFilter != null)
            _meshFilter.SharedMesh = mesh;
        if (_meshRenderer != null)
        {
            _meshRenderer.SortingLayerName = Props.SortingLayerName;
            _meshRenderer.SortingOrder = Props.SortingLayerOrder;
        }
        _polygonCollider = GetComponent<PolygonCollider2D>();
        _colliderPoints = new Vector2[_verts.Length];
        for (int i = 0; i < _verts.Length; i++)
            _colliderPoints[i] = _verts[i];
        if (_polygonCollider != null)
        {
            _polygonCollider.PathCount = 1;
            _polygonCollider.SetPath(0, _colliderPoints);
        }
    }

    // Each spring point is rounded by the curve from the midpoint before it to the midpoint after it.
    private void WriteOutline()
    {
        int n = SpringPoints.Count;
        int per = Math.Max(0, NumVerticesPerLine);
        int v = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = SpringPoints[(i + n - 1) % n].AnimationPosition;
            Vector2 p = SpringPoints[i].AnimationPosition;
            Vector2 next = SpringPoints[(i + 1) % n].AnimationPosition;
            Vector2 a = (prev + p) * 0.5f;
            Vector2 b = (p + next) * 0.5f;
            for (int j = 1; j <= per; j++)
            {
                Vector2 q = DrawLine.CalculateQuadraticPoint((float)j / (per + 1), a, p, b);
                _verts[v++] = new Vector3(q.x, q.y, 0f);
            }
            _verts[v++] = new Vector3(b.x, b.y, 0f);
        }
    }

    protected override void FixedStep()
    {
        if (_mesh is null)
            return;
        float omega = Frequency * 6.2831855f;
        float zeta = MathF.Log(PercentageDecay) / -(omega * TimeDecay);
        float dt = Time.DeltaTime;
        for (int i = 0; i < SpringPoints.Count; i++)
        {
            var p = SpringPoints[i];
            if (Vector3.Distance(p.AnimationPosition, p.StaticPosition) < RestDistance && p.SpringVelocity.Magnitude < RestSpeed)
                continue;
            Spring.SpringAnimationPoint(p, p.StaticPosition, zeta, omega, dt);
        }
        WriteOutline();
        _mesh.MarkChanged();
    }

    /// <summary>
    /// The kick of a bounce: every point within 300 world units of the blob's centre is pushed into the block, away
    /// from the side the blob touched, the more the nearer; twice as hard for a dash, 0.65 for a plain landing.
    /// The kick is in unit squares per second, so a block of any size kicks the same share of itself.
    /// </summary>
    public virtual void BounceEffect(COLLISIONSIDE playerHitSide, bool playerDashed)
    {
        Vector3 push = UtilityFunctions.GetOppositeCollisionSide(playerHitSide) switch
        {
            COLLISIONSIDE.LEFT => Vector3.Right,
            COLLISIONSIDE.RIGHT => Vector3.Left,
            COLLISIONSIDE.TOP => Vector3.Down,
            COLLISIONSIDE.BOTTOM => Vector3.Up,
            _ => Vector3.Zero,
        };
        var player = CharacterBehaviour.Instance;
        if (push == Vector3.Zero || player == null || player.PhysicsBody == null)
            return;
        var body = player.PhysicsBody;
        Vector3 centre = body.Transform.TransformPoint(body.GetCenterOfMass());
        float factor = playerDashed ? 2f : 0.65f;
        var t = Transform;
        foreach (var p in SpringPoints)
        {
            float d = Vector3.Distance(t.TransformPoint(p.AnimationPosition), centre);
            p.SpringVelocity += push * (Scalar.Lerp(SpringForce, 0f, d / KickReach) * factor);
        }
    }

    /// <summary>The factor on the reflected horizontal speed for a shape; 1 for any other value.</summary>
    public float GetHorizontalBounceModifier(SHAPE curShape) => curShape switch
    {
        SHAPE.Normal => HorizontalBounceModifier_Normal,
        SHAPE.Long => HorizontalBounceModifier_Long,
        SHAPE.Flat => HorizontalBounceModifier_Flat,
        _ => 1f,
    };

    /// <summary>Design-time: the renderer takes the sorting of <see cref="Platform.Props"/>; with <see cref="DrawVerts"/> the points and vertices are marked.</summary>
    public void OnDrawGizmosSelected()
    {
        if (DesignTime.InPlay(this))
            return;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.SortingLayerName = Props.SortingLayerName;
            renderer.SortingOrder = Props.SortingLayerOrder;
        }
        if (!DrawVerts)
            return;
        var t = Transform;
        foreach (var p in SpringPoints)
            UtilityFunctions.DebugDrawCircle(t.TransformPoint(p.AnimationPosition), 2f, Color.Yellow);
        foreach (var v in _verts)
            UtilityFunctions.DebugDrawCross(t.TransformPoint(v), 1f, Color.Green, 0f);
    }
}
