using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A few balls simulated on the processor whose summed field r² / d² is sampled on a regular grid every frame; the
/// region where it reaches 1 becomes a triangle mesh, cell by cell, through the tables of <see cref="MetaballDefs"/>.
/// One ball moves up and down at 1 unit per second and bounces in <see cref="bounds"/>; the others stay where they
/// start. The ball, grid, arrays and mesh are made once; a frame rewrites them in place and allocates nothing.
/// </summary>
[RequiresComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public class MetaballRenderer : Behaviour
{
    /// <summary>One ball.</summary>
    public sealed class Metaball
    {
        public Vector3 position;

        /// <summary>Units per second.</summary>
        public Vector3 velocity;

        public float radius;
    }

    /// <summary>One grid point, with the indices of its right, upper and upper-right neighbours (its own where the grid ends).</summary>
    public sealed class GridSample
    {
        public float x;
        public float y;
        public float sample;
        public int iB;
        public int iC;
        public int iD;
    }

    /// <summary>The drawing library indexes vertices with 16 bits, so no frame uses more (a multiple of 3).</summary>
    public const int MaxVertices = 65535;

    [ValueRange(1, 64)]
    public int numberOfBalls = 6;

    /// <summary>Where balls start and bounce (local space), and the grid's origin.</summary>
    public Rect bounds = new(-3f, -2f, 6f, 3f);

    [ValueRange(0, 256)]
    public Vector2 gridResolution = new(80f, 80f);

    private Metaball[] _metaballs = [];
    private GridSample[] _grid = [];
    private float _gridSize;
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Mesh? _mesh;
    private int _verticesLength;
    private int _trianglesLength;
    private int _usedVertices;

    public IReadOnlyList<Metaball> Balls => _metaballs;

    public IReadOnlyList<GridSample> Grid => _grid;

    /// <summary>Half the grid spacing.</summary>
    public float GridSize => _gridSize;

    /// <summary>Capacity of the vertex array (the index array has the same).</summary>
    public int VerticesLength => _verticesLength;

    public int TrianglesLength => _trianglesLength;

    /// <summary>Vertices the last frame wrote (the rest of the array is zero).</summary>
    public int UsedVertices => _usedVertices;

    public Mesh? Mesh => _mesh;

    protected override void Initialize()
    {
        var random = World.Random;
        int count = Math.Max(numberOfBalls, 1);
        _metaballs = new Metaball[count];
        _metaballs[count - 1] = NewBall(random, new Vector3(0f, 1f, 0f));
        for (int i = 0; i < count - 1; i++)
            _metaballs[i] = NewBall(random, Vector3.Zero);

        int nx = Math.Max((int)MathF.Floor(gridResolution.x), 0);
        int ny = Math.Max((int)MathF.Floor(gridResolution.y), 0);
        float spacing = gridResolution.x != 0f ? bounds.width / gridResolution.x : 0f;
        _gridSize = spacing / 2f;
        _grid = new GridSample[nx * ny];
        for (int j = 0; j < ny; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                int index = i + nx * j;
                bool right = i + 1 < nx, up = j + 1 < ny;
                _grid[index] = new GridSample
                {
                    x = bounds.XMin + i * spacing,
                    y = bounds.YMin + j * spacing,
                    iB = right ? index + 1 : index,
                    iC = up ? index + nx : index,
                    iD = right && up ? index + nx + 1 : index,
                };
            }
        }

        // Room for the worst frame: up to three triangles of three vertices each per sample (four per sample, as a
        // first guess would give, overflows once most cells are inside).
        long worst = 9L * nx * ny;
        _verticesLength = _trianglesLength = (int)Math.Min(worst, MaxVertices);
        _vertices = new Vector3[_verticesLength];
        _triangles = new int[_trianglesLength];
        _mesh = new Mesh { Name = "Metaballs" };
        _mesh.MarkDynamic();
        var filter = GetComponent<MeshFilter>();
        if (filter != null)
            filter.Mesh = _mesh;
    }

    private Metaball NewBall(SeededRandom random, Vector3 velocity)
    {
        float x = random.Range(bounds.XMin, bounds.XMax);
        return new Metaball { position = new Vector3(x, 0f, 0f), velocity = velocity, radius = random.Range(0.2f, 0.7f) };
    }

    protected override void Update()
    {
        if (_mesh is null)
            return;
        float dt = Time.DeltaTime;
        foreach (var ball in _metaballs)
        {
            ball.position += ball.velocity * dt;
            var p = ball.position;
            if (p.x > bounds.XMax || p.x < bounds.XMin)
                ball.velocity.x = -ball.velocity.x;
            if (p.y > bounds.YMax || p.y < bounds.YMin)
                ball.velocity.y = -ball.velocity.y;
        }
        foreach (var s in _grid)
            SampleFunction(s);
        BuildMesh();
        UtilityFunctions.DebugDrawRect(Transform.TransformPoint(new Vector3(bounds.Center.x, bounds.Center.y, 0f)), bounds.width, bounds.height, Color.Red);
    }

    /// <summary>Writes the field of every ball at the sample's position into its <see cref="GridSample.sample"/>.</summary>
    public void SampleFunction(GridSample s)
    {
        ArgumentNullException.ThrowIfNull(s);
        float sum = 0f;
        foreach (var ball in _metaballs)
        {
            // At a ball's centre d2 is 0 and the term is infinite: inside.
            float dx = s.x - ball.position.x, dy = s.y - ball.position.y;
            sum += ball.radius * ball.radius / (dx * dx + dy * dy);
        }
        s.sample = sum;
    }

    /// <summary>The cell case: bit k set when bk is at least 1 (the renderer passes corners A, B, D, C).</summary>
    public static int IndexFunction(float b0, float b1, float b2, float b3) =>
        (b0 >= 1f ? 1 : 0) | (b1 >= 1f ? 2 : 0) | (b2 >= 1f ? 4 : 0) | (b3 >= 1f ? 8 : 0);

    /// <summary>A table point moved along its edge to where the field crosses 1; corners and other codes unchanged; z 0.</summary>
    public static Vector3 SmoothFunction(Vector3 point, float sA, float sB, float sC, float sD)
    {
        float x = point.x, y = point.y;
        switch ((int)point.z)
        {
            case 0:
                x = Lerp(-1f, 1f, Crossing(sC, sD));
                break;
            case 1:
                y = Lerp(-1f, 1f, Crossing(sB, sD));
                break;
            case 2:
                x = Lerp(-1f, 1f, Crossing(sA, sB));
                break;
            case 3:
                y = Lerp(-1f, 1f, Crossing(sA, sC));
                break;
        }
        return new Vector3(x, y, 0f);
    }

    // Where along an edge the field crosses 1: (1 - from) / (to - from). An infinite corner (a ball's centre) would
    // make it infinity over infinity; its limit puts the crossing at the other corner.
    private static float Crossing(float from, float to)
    {
        if (float.IsPositiveInfinity(from))
            return float.IsPositiveInfinity(to) ? float.NaN : 1f;
        if (float.IsPositiveInfinity(to))
            return 0f;
        return (1f - from) / (to - from);
    }

    // Clamped; a crossing between two equal values (which only equal corners on both sides give) lands mid-edge.
    private static float Lerp(float a, float b, float t) => float.IsNaN(t) ? (a + b) * 0.5f : Scalar.Lerp(a, b, t);

    /// <summary>Meshes the samples as they are now (the frame's last step).</summary>
    internal void BuildMesh()
    {
        var mesh = _mesh!;
        int v = 0, t = 0;
        var points = MetaballDefs.pointLookupTable;
        var tables = MetaballDefs.triangleLookupTable;
        foreach (var s in _grid)
        {
            float sA = s.sample, sB = _grid[s.iB].sample, sC = _grid[s.iC].sample, sD = _grid[s.iD].sample;
            int c = IndexFunction(sA, sB, sD, sC);
            if (c == 0)
                continue;
            var casePoints = points[c];
            var tris = tables[c];
            var origin = new Vector3(s.x, s.y, 0f);
            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                // A full buffer ends the frame's mesh at a whole triangle.
                if (v + 3 > _verticesLength || t + 3 > _trianglesLength)
                    goto Done;
                for (int q = 0; q < 3; q++)
                {
                    var p = casePoints[tris[k + q]];
                    var local = c == 15 ? new Vector3(p.x, p.y, 0f) : SmoothFunction(p, sA, sB, sC, sD);
                    _vertices[v] = origin + local * _gridSize;
                    _triangles[t] = v;
                    v++;
                    t++;
                }
            }
        }
    Done:
        _usedVertices = v;
        Array.Clear(_vertices, v, _verticesLength - v);
        Array.Clear(_triangles, t, _trianglesLength - t);
        mesh.Clear();
        mesh.Vertices = _vertices;
        mesh.Triangles = _triangles;
    }
}
