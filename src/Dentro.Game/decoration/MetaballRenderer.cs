using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
        public int iB;
        public int iC;
        public int iD;

        // A renderer's samples live in one array (a frame writes and reads them all); a grid point reads and writes
        // its own entry there, and a point made on its own keeps its value itself.
        private float[]? _store;
        private int _index;
        private float _own;

        /// <summary>The field at this point, as the last frame (or <see cref="SampleFunction"/>) worked it out.</summary>
        public float sample
        {
            get => _store is null ? _own : _store[_index];
            set
            {
                if (_store is null)
                    _own = value;
                else
                    _store[_index] = value;
            }
        }

        internal void Bind(float[] store, int index) => (_store, _index) = (store, index);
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
    private int _usedTriangles;

    // The grid's neighbours as plain arrays (fixed at set-up), and this frame's samples: a frame reads them many times
    // over, and eight samples at a time.
    private int[] _iB = [];
    private int[] _iC = [];
    private int[] _iD = [];
    private float[] _samples = [];
    // A sample's x depends on its column alone and its y on its row: the mesh reads these few instead.
    private float[] _colX = [];
    private float[] _rowY = [];
    private int _nx;
    private int _ny;
    // Whether the grid's spacing is positive (and not so small that a crossing's offset rounds to -0) and every
    // column's x and row's y finite: then no place of a cell is NaN or -0, and the processor's own least and greatest
    // agree with MathF.Min and Max.
    private bool _plainBounds;

    // The runs of full cells this meshing and the one before, in order: first cell, last cell, and the vertex index of
    // cell 0 had the run begun there (a run's cells follow each other). A full cell's vertices depend on nothing but its
    // place, so one that lands where it landed the meshing before finds them written already (only the moving ball's
    // cells shift what follows them): a run and last meshing's run over the same cells with the same start share them.
    private int[] _runs = [];
    private int[] _lastRuns = [];
    private int _runCount;
    private int _lastRunCount;
    // The first of last meshing's runs that may still meet this meshing's (both go in order).
    private int _lastAt;

    // A full cell's vertices as offsets from its origin; six of them (two triangles) go as three stretches of eight
    // floats: the corners' offsets in each float's place, and which floats are an x and which a y (the rest are z,
    // whose origin is 0).
    private struct FullCell
    {
        public bool SixCorners;
        public int Stride;
        public Vector256<float> Corner0, Corner1, Corner2;
        public Vector256<float> XLanes0, XLanes1, XLanes2;
        public Vector256<uint> YLanes0, YLanes1, YLanes2;
    }

    private FullCell _fullCell;
    private Vector3[] _fullOffsets = [];
    private Vector3[] _fullCorners = [];
    private int _fullLow;
    private int _fullHigh;

    // The field of every ball but the last (which the frame adds), and the balls it was made from: x, y, radius each.
    private float[] _still = [];
    private float[] _stillBalls = [];
    private bool _stillMade;

    // A bit for each sample at or above 1, a row of samples in _words words.
    private ulong[] _inside = [];
    private int _words;
    // Set by the field when it marked the bits as it went, for the meshing that follows it in the same frame.
    private bool _insideMarked;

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
        int balls = Math.Max(numberOfBalls, 1);
        _metaballs = new Metaball[balls];
        _metaballs[balls - 1] = NewBall(random, new Vector3(0f, 1f, 0f));
        for (int i = 0; i < balls - 1; i++)
            _metaballs[i] = NewBall(random, Vector3.Zero);

        int nx = Math.Max((int)MathF.Floor(gridResolution.x), 0);
        int ny = Math.Max((int)MathF.Floor(gridResolution.y), 0);
        (_nx, _ny) = (nx, ny);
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

        int count = _grid.Length;
        _iB = new int[count];
        _iC = new int[count];
        _iD = new int[count];
        _samples = new float[count];
        _still = new float[count];
        _stillBalls = new float[3 * (balls - 1)];
        _stillMade = false;
        _words = (nx + 63) / 64;
        _inside = new ulong[_words * ny];
        _runs = new int[3 * count];
        _lastRuns = new int[3 * count];
        _runCount = 0;
        for (int i = 0; i < count; i++)
        {
            var g = _grid[i];
            (_iB[i], _iC[i], _iD[i]) = (g.iB, g.iC, g.iD);
            g.Bind(_samples, i);
        }
        _colX = new float[nx];
        _rowY = new float[ny];
        for (int i = 0; i < nx; i++)
            _colX[i] = _grid[i].x;
        for (int j = 0; j < ny; j++)
            _rowY[j] = _grid[j * nx].y;
        PrepareFullCell(_gridSize);
        _plainBounds = _gridSize > 1e-20f && float.IsFinite(_gridSize) && _colX.All(float.IsFinite) && _rowY.All(float.IsFinite);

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
        SampleField();
        MeshSamples();
    }

    /// <summary>
    /// Every sample's field, a row eight samples at a time (a row's last eight overlapping the ones before where it is
    /// no multiple of eight): each sums the balls in the same order and with the same arithmetic as
    /// <see cref="SampleFunction"/> (a ball's centre gives an infinite term in both), which does rows shorter than
    /// eight. The sum of every ball but the last is kept while those balls stay as they were (only the last moves by
    /// itself), so a frame adds the last ball's term to it: the same additions in the same order.
    /// </summary>
    // The field's loops are compiled optimised from the first frame: unoptimised, their vector steps are calls.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SampleField()
    {
        var balls = _metaballs;
        var grid = _grid;
        var samples = _samples;
        int nx = _nx, ny = _ny;
        if (!Vector256.IsHardwareAccelerated || nx < 8)
        {
            for (int i = 0; i < grid.Length; i++)
                samples[i] = FieldAt(grid[i].x, grid[i].y);
            return;
        }
        int last = balls.Length - 1;
        if (!StillFieldCurrent())
            StillField();
        var still = _still;
        var colX = _colX;
        int words = _words;
        var inside = _inside.AsSpan();
        var one = Vector256.Create(1f);
        var x0 = Vector256.Create(balls[last].position.x);
        var y0 = Vector256.Create(balls[last].position.y);
        var r2 = Vector256.Create(balls[last].radius * balls[last].radius);
        for (int j = 0; j < ny; j++)
        {
            var dy = Vector256.Create(_rowY[j]) - y0;
            var dy2 = dy * dy;
            int row = j * nx;
            // The row's inside bits too, while its samples are at hand: the meshing need not read them all again.
            var bits = inside.Slice(j * words, words);
            bits.Clear();
            for (int k = 0; k < nx; k += 8)
            {
                int at = Math.Min(k, nx - 8);
                var dx = Vector256.Create<float>(colX.AsSpan(at)) - x0;
                var sample = Vector256.Create<float>(still.AsSpan(row + at)) + r2 / (dx * dx + dy2);
                sample.CopyTo(samples.AsSpan(row + at));
                ulong mask = Vector256.GreaterThanOrEqual(sample, one).ExtractMostSignificantBits();
                int shift = at & 63;
                bits[at >> 6] |= mask << shift;
                if (shift > 56)
                    bits[(at >> 6) + 1] |= mask >> (64 - shift);
            }
        }
        _insideMarked = true;
    }

    // Whether every ball but the last is where, and as big as, it was when the kept sum was made (compared bit for bit).
    private bool StillFieldCurrent()
    {
        var balls = _metaballs;
        var kept = _stillBalls;
        if (kept.Length != 3 * (balls.Length - 1) || !_stillMade)
            return false;
        for (int b = 0; b < balls.Length - 1; b++)
        {
            if (BitConverter.SingleToInt32Bits(balls[b].position.x) != BitConverter.SingleToInt32Bits(kept[3 * b])
                || BitConverter.SingleToInt32Bits(balls[b].position.y) != BitConverter.SingleToInt32Bits(kept[3 * b + 1])
                || BitConverter.SingleToInt32Bits(balls[b].radius) != BitConverter.SingleToInt32Bits(kept[3 * b + 2]))
                return false;
        }
        return true;
    }

    // The sum over every ball but the last at every sample, row by row as the field goes, as the full field begins it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StillField()
    {
        var balls = _metaballs;
        int still = balls.Length - 1;
        Span<float> bx = stackalloc float[still], by = stackalloc float[still], r2 = stackalloc float[still];
        for (int b = 0; b < still; b++)
        {
            (bx[b], by[b]) = (balls[b].position.x, balls[b].position.y);
            r2[b] = balls[b].radius * balls[b].radius;
            (_stillBalls[3 * b], _stillBalls[3 * b + 1], _stillBalls[3 * b + 2]) = (bx[b], by[b], balls[b].radius);
        }
        int nx = _nx;
        for (int j = 0; j < _ny; j++)
        {
            var y = Vector256.Create(_rowY[j]);
            for (int k = 0; k < nx; k += 8)
            {
                int at = Math.Min(k, nx - 8);
                var x = Vector256.Create<float>(_colX.AsSpan(at));
                var sum = Vector256<float>.Zero;
                for (int b = 0; b < still; b++)
                {
                    var dx = x - Vector256.Create(bx[b]);
                    var dy = y - Vector256.Create(by[b]);
                    sum += Vector256.Create(r2[b]) / (dx * dx + dy * dy);
                }
                sum.CopyTo(_still.AsSpan(j * nx + at));
            }
        }
        _stillMade = true;
    }

    /// <summary>Writes the field of every ball at the sample's position into its <see cref="GridSample.sample"/>.</summary>
    public void SampleFunction(GridSample s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.sample = FieldAt(s.x, s.y);
    }

    private float FieldAt(float x, float y)
    {
        float sum = 0f;
        foreach (var ball in _metaballs)
        {
            // At a ball's centre d2 is 0 and the term is infinite: inside.
            float dx = x - ball.position.x, dy = y - ball.position.y;
            sum += ball.radius * ball.radius / (dx * dx + dy * dy);
        }
        return sum;
    }

    /// <summary>The cell case: bit k set when bk is at least 1 (the renderer passes corners A, B, D, C).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int IndexFunction(float b0, float b1, float b2, float b3) =>
        (b0 >= 1f ? 1 : 0) | (b1 >= 1f ? 2 : 0) | (b2 >= 1f ? 4 : 0) | (b3 >= 1f ? 8 : 0);

    /// <summary>A table point moved along its edge to where the field crosses 1; corners and other codes unchanged; z 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Crossing(float from, float to)
    {
        if (float.IsPositiveInfinity(from))
            return float.IsPositiveInfinity(to) ? float.NaN : 1f;
        if (float.IsPositiveInfinity(to))
            return 0f;
        return (1f - from) / (to - from);
    }

    // Clamped; a crossing between two equal values (which only equal corners on both sides give) lands mid-edge.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lerp(float a, float b, float t) => float.IsNaN(t) ? (a + b) * 0.5f : Scalar.Lerp(a, b, t);

    // Whether every case's triangles use all of its points, so that a cell's points count towards the bounds as its
    // vertices do.
    private static readonly bool s_everyPointUsed = MetaballDefs.triangleLookupTable.Select((tris, c) =>
        Enumerable.Range(0, MetaballDefs.pointLookupTable[c].Length).All(tris.Contains)).All(used => used)
        && MetaballDefs.pointLookupTable.All(p => p.Length <= 8);

    // Every point of the cases but the full one as one of eight places of a cell: its corners A, B, D, C (0-3) and
    // the crossings on its top, right, bottom and left edges (4-7); null when some point is none of them.
    private static readonly CasePlaces? s_places = CasePlaces.Make(MetaballDefs.pointLookupTable, MetaballDefs.triangleLookupTable);

    // Each case but the full one in 16 bytes, found by its corners' bits in the order A, B, C, D (as the samples lie in
    // memory): its vertex count, a bit for each of the eight places it uses, and the place each vertex copies; null
    // when some case does not fit.
    private static readonly byte[]? s_edgeCases = EdgeCases(s_places);

    private static byte[]? EdgeCases(CasePlaces? places)
    {
        if (places is null || !s_everyPointUsed || places.UsedStart.Length != 17)
            return null;
        var table = new byte[16 * 16];
        for (int m = 0; m < 16; m++)
        {
            int c = (m & 3) | ((m & 4) << 1) | ((m & 8) >> 1);
            if (c == 15)
                continue;
            int count = places.CornerStart[c + 1] - places.CornerStart[c];
            // An edge cell writes whole triangles, at most three.
            if (count > 9 || count % 3 != 0)
                return null;
            int used = 0;
            for (int q = places.UsedStart[c]; q < places.UsedStart[c + 1]; q++)
                used |= 1 << places.Used[q];
            (table[16 * m], table[16 * m + 1]) = ((byte)count, (byte)used);
            for (int k = 0; k < count; k++)
                table[16 * m + 2 + k] = places.Corners[places.CornerStart[c] + k];
        }
        return table;
    }

    private sealed class CasePlaces
    {
        // Case c's distinct places are Used[UsedStart[c]..UsedStart[c + 1]], its triangles' corners Corners[CornerStart[c]..].
        public byte[] Used = [];
        public int[] UsedStart = [];
        public byte[] Corners = [];
        public int[] CornerStart = [];

        public static CasePlaces? Make(Vector3[][] points, int[][] tables)
        {
            var used = new List<byte>();
            var corners = new List<byte>();
            var usedStart = new int[points.Length + 1];
            var cornerStart = new int[points.Length + 1];
            for (int c = 0; c < points.Length; c++)
            {
                usedStart[c] = used.Count;
                cornerStart[c] = corners.Count;
                // The full case's corners are used as they are, whatever their codes say: it has a way of its own.
                if (c == 15)
                    continue;
                var place = new byte[points[c].Length];
                for (int q = 0; q < points[c].Length; q++)
                {
                    int at = Place(points[c][q]);
                    if (at < 0)
                        return null;
                    place[q] = (byte)at;
                    if (!used.Skip(usedStart[c]).Contains((byte)at))
                        used.Add((byte)at);
                }
                if (c != 0 && place.Length == 0)
                    return null;
                foreach (int q in tables[c])
                {
                    if (q < 0 || q >= place.Length)
                        return null;
                    corners.Add(place[q]);
                }
            }
            (usedStart[^1], cornerStart[^1]) = (used.Count, corners.Count);
            return new CasePlaces { Used = [.. used], UsedStart = usedStart, Corners = [.. corners], CornerStart = cornerStart };
        }

        // The place SmoothFunction puts a table point: a corner as it is, an edge point moved along that edge.
        private static int Place(Vector3 p) => (int)p.z switch
        {
            0 when p.y == 1f => 4,
            1 when p.x == 1f => 5,
            2 when p.y == -1f => 6,
            3 when p.x == -1f => 7,
            0 or 1 or 2 or 3 => -1,
            _ => (p.x, p.y) switch
            {
                (-1f, -1f) => 0,
                (1f, -1f) => 1,
                (1f, 1f) => 2,
                (-1f, 1f) => 3,
                _ => -1,
            },
        };
    }

    /// <summary>Meshes the samples as they are now (the frame's last step).</summary>
    internal void BuildMesh() => MeshSamples();

    // One bit per sample at or above 1, row by row: a cell's case comes from its corners' bits.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MarkInside(ReadOnlySpan<float> samples)
    {
        int nx = _nx, words = _words;
        var inside = _inside.AsSpan();
        inside.Clear();
        var one = Vector256.Create(1f);
        for (int j = 0; j < _ny; j++)
        {
            var row = samples.Slice(j * nx, nx);
            var bits = inside.Slice(j * words, words);
            int k = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                for (; k + 8 <= nx; k += 8)
                    bits[k >> 6] |= (ulong)Vector256.GreaterThanOrEqual(Vector256.Create(row.Slice(k, 8)), one).ExtractMostSignificantBits() << (k & 63);
            }
            for (; k < nx; k++)
                if (row[k] >= 1f)
                    bits[k >> 6] |= 1UL << (k & 63);
        }
    }

    // Row j's cells with a corner inside, and those with all four inside. A cell on the last column or row takes its
    // own sample for the missing neighbours (the last column's B and D are its A; the last row's C and D are its A).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MarkCells(int j, Span<ulong> live, Span<ulong> whole)
    {
        int nx = _nx, words = _words;
        var r = _inside.AsSpan(j * words, words);
        bool top = j + 1 >= _ny;
        var u = top ? r : _inside.AsSpan((j + 1) * words, words);
        for (int k = 0; k < words; k++)
        {
            // Bit ci of the shifted words is sample ci + 1: the right-hand corners.
            ulong rn = (r[k] >> 1) | (k + 1 < words ? r[k + 1] << 63 : 0UL);
            ulong un = top ? rn : (u[k] >> 1) | (k + 1 < words ? u[k + 1] << 63 : 0UL);
            ulong up = top ? r[k] : u[k];
            live[k] = r[k] | rn | up | un;
            whole[k] = r[k] & rn & up & un;
        }
        // The last column: A and, below the last row, C.
        int last = nx - 1;
        ulong lastBit = 1UL << (last & 63);
        ulong a = r[last >> 6] & lastBit, c = u[last >> 6] & lastBit;
        live[last >> 6] = (live[last >> 6] & ~lastBit) | a | c;
        whole[last >> 6] = (whole[last >> 6] & ~lastBit) | (a & c);
    }

    // Meshes this frame's samples into the arrays the mesh holds, clearing what the last frame wrote past this one's
    // (the rest is zero already), and hands the mesh its bounds. Every vertex is written with its index at the same
    // place of the index array, so the indices are 0, 1, 2... up to the vertices used and 0 after, whatever the frame:
    // only the stretch between last frame's end and this one's is written.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MeshSamples()
    {
        var mesh = _mesh!;
        int v = 0;
        int room = Math.Min(_verticesLength, _trianglesLength);
        (_runs, _lastRuns) = (_lastRuns, _runs);
        (_lastRunCount, _runCount, _lastAt) = (_runCount, 0, 0);
        var points = MetaballDefs.pointLookupTable;
        var tables = MetaballDefs.triangleLookupTable;
        var samples = _samples;
        var vertices = _vertices;
        var triangles = _triangles;
        float size = _gridSize;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Span<Vector3> at = stackalloc Vector3[8];
        int nx = _nx, ny = _ny, words = _words;
        if (!_insideMarked)
            MarkInside(samples);
        _insideMarked = false;
        Span<ulong> live = stackalloc ulong[words];
        Span<ulong> whole = stackalloc ulong[words];
        var fullTris = tables[15];
        bool fast = s_everyPointUsed;
        ReadOnlySpan<Vector3> fullOffsets = _fullOffsets, fullCorners = _fullCorners;
        int fullLow = _fullLow, fullHigh = _fullHigh;
        ref readonly FullCell fullCell = ref _fullCell;
        var lowOffset = fullOffsets.Length > 0 ? fullOffsets[fullLow] : default;
        var highOffset = fullOffsets.Length > 0 ? fullOffsets[fullHigh] : default;
        var inside = _inside;
        var colX = _colX;
        var rowYs = _rowY;
        var (iBs, iCs, iDs) = (_iB, _iC, _iD);
        // An edge cell's eight places as x, y pairs in two vectors: corners A, B, D, C, then the crossings on its top,
        // right, bottom and left edges; each worked out as SmoothFunction places a point there. The cells' bounds
        // gather lane by lane (even lanes x, odd y) and meet the frame's at its end.
        var edgeCases = s_edgeCases;
        bool edgeFast = edgeCases is not null && Vector256.IsHardwareAccelerated;
        var sizes = Vector256.Create(size);
        var cornerSteps = Vector256.Create(-1f, -1f, 1f, -1f, 1f, 1f, -1f, 1f) * sizes;
        var edgeSteps = Vector256.Create(0f, 1f, 1f, 0f, 0f, -1f, -1f, 0f);
        var crossLanes = Vector256.Create(-1, 0, 0, -1, -1, 0, 0, -1).AsSingle();
        var evenLanes = Vector256.Create(-1, 0, -1, 0, -1, 0, -1, 0).AsSingle();
        var lowBits = Vector256.Create(1, 1, 2, 2, 4, 4, 8, 8);
        var highBits = Vector256.Create(16, 16, 32, 32, 64, 64, 128, 128);
        var one8 = Vector256.Create(1f);
        var infinity = Vector256.Create(float.PositiveInfinity);
        var negativeInfinity = Vector256.Create(float.NegativeInfinity);
        var edgeMin = infinity;
        var edgeMax = negativeInfinity;
        float z = 0f + 0f * size;
        Span<float> place = stackalloc float[16];
        bool plainBounds = _plainBounds;
        for (int j = 0; j < ny; j++)
        {
            // A cell's corners lie in its own row of samples and the row above: a cell whose two rows hold no sample
            // inside is empty, and most rows are (the balls fill a small part of the grid).
            if (!Any(inside.AsSpan(j * words, words)) && !(j + 1 < ny && Any(inside.AsSpan((j + 1) * words, words))))
                continue;
            MarkCells(j, live, whole);
            var rowV = Vector256.Create(rowYs[j]);
            for (int k = 0; k < words; k++)
            {
                // The cells with a corner inside, in order: the others are empty.
                ulong bits = live[k];
                ulong wholeBits = fast ? whole[k] & bits : 0UL;
                while (bits != 0)
                {
                    int bit = System.Numerics.BitOperations.TrailingZeroCount(bits);
                    int i = j * nx + (k << 6) + bit;
                    int run = ((wholeBits >> bit) & 1UL) != 0 ? System.Numerics.BitOperations.TrailingZeroCount(~(wholeBits >> bit)) : 0;
                    if (run > 0 && v + run * fullTris.Length <= room)
                    {
                        // A run of full cells along the row. Rounding keeps order, so the corner with the least offsets
                        // holds the least coordinates and the one with the greatest the greatest; along a row the
                        // cells' origins only grow (or only shrink) and share their y: the run's two end cells give
                        // the same bounds as all its corners.
                        int end = i + run - 1;
                        int col = (k << 6) + bit;
                        float rowY = rowYs[j];
                        var lowFirst = new Vector3(colX[col], rowY, 0f) + lowOffset;
                        var lowLast = new Vector3(colX[col + run - 1], rowY, 0f) + lowOffset;
                        var highFirst = new Vector3(colX[col], rowY, 0f) + highOffset;
                        var highLast = new Vector3(colX[col + run - 1], rowY, 0f) + highOffset;
                        (minX, minY) = (MathF.Min(minX, MathF.Min(lowFirst.x, lowLast.x)), MathF.Min(minY, MathF.Min(lowFirst.y, lowLast.y)));
                        (maxX, maxY) = (MathF.Max(maxX, MathF.Max(highFirst.x, highLast.x)), MathF.Max(maxY, MathF.Max(highFirst.y, highLast.y)));
                        v = WriteRun(i, end, col, rowY, v, in fullCell, fullCorners);
                        bits &= run == 64 ? 0UL : ~(((1UL << run) - 1UL) << bit);
                        continue;
                    }
                    bits &= bits - 1;
                    bool inner = (k << 6) + bit + 1 < nx && j + 1 < ny;
                    if (edgeFast)
                    {
                        // The corners A, B (this row) and C, D (the row above) and the case from them; a cell on the
                        // last column or row takes its own sample for the missing neighbours.
                        // An inner cell's A, B and C, D lie side by side: two pairs.
                        var s4 = (inner
                            ? Vector128.Create(MemoryMarshal.Read<ulong>(MemoryMarshal.AsBytes(samples.AsSpan(i, 2))),
                                MemoryMarshal.Read<ulong>(MemoryMarshal.AsBytes(samples.AsSpan(i + nx, 2)))).AsSingle()
                            : Vector128.Create(samples[i], samples[iBs[i]], samples[iCs[i]], samples[iDs[i]])).ToVector256Unsafe();
                        int m = (int)Vector256.GreaterThanOrEqual(s4, one8).ExtractMostSignificantBits() & 15;
                        int count = edgeCases![m * 16];
                        if (m != 15 && m != 0 && v + count <= room)
                        {
                            // The four crossings in lanes 0, 3, 4 and 7 (top C-D, right B-D, bottom A-B, left A-C), as
                            // Crossing and Lerp work them out; the other lanes keep the places' fixed steps.
                            var from = Vector256.Shuffle(s4, Vector256.Create(2, 0, 0, 1, 0, 0, 0, 0));
                            var to = Vector256.Shuffle(s4, Vector256.Create(3, 0, 0, 3, 1, 0, 0, 2));
                            var fromInfinite = Vector256.Equals(from, infinity);
                            var toInfinite = Vector256.Equals(to, infinity);
                            var t = Vector256.ConditionalSelect(fromInfinite, one8,
                                Vector256.ConditionalSelect(toInfinite, Vector256<float>.Zero, (one8 - from) / (to - from)));
                            var clamped = Vector256.ConditionalSelect(Vector256.LessThan(t, Vector256<float>.Zero), Vector256<float>.Zero,
                                Vector256.ConditionalSelect(Vector256.GreaterThan(t, one8), one8, t));
                            var lerp = Vector256.ConditionalSelect((fromInfinite & toInfinite) | ~Vector256.Equals(t, t), Vector256<float>.Zero,
                                Vector256.Create(-1f) + Vector256.Create(2f) * clamped);
                            var oxy = Vector256.ConditionalSelect(evenLanes, Vector256.Create(colX[(k << 6) + bit]), rowV);
                            var p0 = oxy + cornerSteps;
                            var p1 = oxy + Vector256.ConditionalSelect(crossLanes, lerp, edgeSteps) * sizes;
                            // Each vertex takes a place's x and y as one pair, and z.
                            var used = Vector256.Create((int)edgeCases[m * 16 + 1]);
                            var lowUsed = Vector256.Equals(used & lowBits, lowBits).AsSingle();
                            var highUsed = Vector256.Equals(used & highBits, highBits).AsSingle();
                            var lowPlaces = Vector256.ConditionalSelect(lowUsed, p0, infinity);
                            var highPlaces = Vector256.ConditionalSelect(highUsed, p1, infinity);
                            var lowPlacesMax = Vector256.ConditionalSelect(lowUsed, p0, negativeInfinity);
                            var highPlacesMax = Vector256.ConditionalSelect(highUsed, p1, negativeInfinity);
                            if (plainBounds)
                            {
                                edgeMin = Vector256.MinNative(edgeMin, Vector256.MinNative(lowPlaces, highPlaces));
                                edgeMax = Vector256.MaxNative(edgeMax, Vector256.MaxNative(lowPlacesMax, highPlacesMax));
                            }
                            else
                            {
                                edgeMin = Vector256.Min(edgeMin, Vector256.Min(lowPlaces, highPlaces));
                                edgeMax = Vector256.Max(edgeMax, Vector256.Max(lowPlacesMax, highPlacesMax));
                            }
                            p0.CopyTo(place);
                            p1.CopyTo(place[8..]);
                            // A case has one to three triangles: the third and second are written first, to the cell's
                            // first triangle when the case lacks them, and the first last. A loop as long as the case
                            // would mispredict its end at almost every cell.
                            ref ulong pairs = ref Unsafe.As<float, ulong>(ref MemoryMarshal.GetReference(place));
                            ref byte corners = ref edgeCases[m * 16 + 2];
                            ref Vector3 first = ref MemoryMarshal.GetReference(vertices.AsSpan(v, count));
                            Triangle(ref Unsafe.Add(ref first, 6 & ((6 - count) >> 31)), ref pairs, ref Unsafe.Add(ref corners, 6), z);
                            Triangle(ref Unsafe.Add(ref first, 3 & ((3 - count) >> 31)), ref pairs, ref Unsafe.Add(ref corners, 3), z);
                            Triangle(ref first, ref pairs, ref corners, z);
                            v += count;
                            continue;
                        }
                    }
                    // Through copies: the frame's own count and bounds stay in registers, not behind references.
                    int cellV = v;
                    var (cellMinX, cellMinY, cellMaxX, cellMaxY) = (minX, minY, maxX, maxY);
                    bool more = MeshCell(i, inner, points, tables, at, fullOffsets, fullLow, fullHigh, ref cellV, ref cellMinX, ref cellMinY, ref cellMaxX, ref cellMaxY);
                    (v, minX, minY, maxX, maxY) = (cellV, cellMinX, cellMinY, cellMaxX, cellMaxY);
                    if (!more)
                        goto Done;
                }
            }
        }
    Done:
        for (int lane = 0; lane < 8; lane += 2)
        {
            (minX, minY) = (MathF.Min(minX, edgeMin[lane]), MathF.Min(minY, edgeMin[lane + 1]));
            (maxX, maxY) = (MathF.Max(maxX, edgeMax[lane]), MathF.Max(maxY, edgeMax[lane + 1]));
        }
        if (_usedVertices > v)
            Array.Clear(vertices, v, _usedVertices - v);
        if (_usedTriangles > v)
            Array.Clear(triangles, v, _usedTriangles - v);
        for (int e = _usedTriangles; e < v; e++)
            triangles[e] = e;
        _usedVertices = v;
        _usedTriangles = v;
        // The unused vertices are zeros at the origin, and count towards the bounds like any other. Every vertex lies
        // at z 0.
        if (v < _verticesLength)
        {
            (minX, minY) = (MathF.Min(minX, 0f), MathF.Min(minY, 0f));
            (maxX, maxY) = (MathF.Max(maxX, 0f), MathF.Max(maxY, 0f));
        }
        var bounds = default(Bounds);
        if (_verticesLength > 0)
            bounds.SetMinMax(new Vector3(minX, minY, 0f), new Vector3(maxX, maxY, 0f));
        if (ReferenceEquals(mesh.Vertices, vertices) && ReferenceEquals(mesh.Triangles, triangles))
            mesh.MarkChanged(bounds);
        else
        {
            // Something else set the mesh's arrays: it takes this renderer's again, and this frame's full cells are
            // written afresh next frame.
            _runCount = 0;
            mesh.Clear();
            mesh.Vertices = vertices;
            mesh.Triangles = triangles;
        }
    }

    // A full cell's corners for a grid of half-spacing size, worked out once: every meshing writes them the same.
    private void PrepareFullCell(float size)
    {
        // A cell wholly inside (case 15) has fixed corners: their offsets from the cell's origin, worked out as the
        // general path works each point out.
        var full = MetaballDefs.pointLookupTable[15];
        var fullTris = MetaballDefs.triangleLookupTable[15];
        var fullOffsets = new Vector3[full.Length];
        for (int q = 0; q < full.Length; q++)
            fullOffsets[q] = new Vector3(full[q].x, full[q].y, 0f) * size;
        int fullLow = 0, fullHigh = 0;
        for (int q = 1; q < full.Length; q++)
        {
            if (full[q].x <= full[fullLow].x && full[q].y <= full[fullLow].y)
                fullLow = q;
            if (full[q].x >= full[fullHigh].x && full[q].y >= full[fullHigh].y)
                fullHigh = q;
        }
        if (size < 0f)
            (fullLow, fullHigh) = (fullHigh, fullLow);
        // Each of a full cell's vertices as the offset of the corner it copies.
        var fullCorners = new Vector3[fullTris.Length];
        for (int e = 0; e < fullTris.Length; e++)
            fullCorners[e] = fullOffsets[fullTris[e]];
        // Six corners (two triangles) are written as three stretches of eight floats: which floats are an x, which a y
        // (the rest are z, whose origin is 0), and the corners' offsets in the same places.
        var fullCell = new FullCell { SixCorners = fullCorners.Length == 6 && Vector256.IsHardwareAccelerated, Stride = fullTris.Length };
        if (fullCell.SixCorners)
        {
            var flat = MemoryMarshal.Cast<Vector3, float>(fullCorners.AsSpan());
            (fullCell.Corner0, fullCell.Corner1, fullCell.Corner2) = (Vector256.Create<float>(flat), Vector256.Create<float>(flat[8..]), Vector256.Create<float>(flat[10..]));
            (fullCell.XLanes0, fullCell.YLanes0) = Lanes(0);
            (fullCell.XLanes1, fullCell.YLanes1) = Lanes(8);
            (fullCell.XLanes2, fullCell.YLanes2) = Lanes(10);
        }
        (_fullOffsets, _fullCorners, _fullLow, _fullHigh, _fullCell) = (fullOffsets, fullCorners, fullLow, fullHigh, fullCell);
    }

    // Writes the run of full cells i to end (first column col, row y rowY) from vertex v on, but for the cells that land
    // where they did last meshing, and keeps the run for the next; returns the vertex after it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private int WriteRun(int i, int end, int col, float rowY, int v, in FullCell full, ReadOnlySpan<Vector3> fullCorners)
    {
        var vertices = _vertices;
        var colX = _colX;
        var lastRuns = _lastRuns;
        int lastCount = _lastRunCount, lastAt = _lastAt;
        int stride = full.Stride, key = v - stride * i;
        var runs = _runs.AsSpan(3 * _runCount, 3);
        (runs[0], runs[1], runs[2]) = (i, end, key);
        _runCount++;
        // The run's y in the y floats and +0 in the z floats (its cells share their y).
        var yv = Vector256.Create(rowY).AsUInt32();
        var (rowY0, rowY1, rowY2) = ((full.YLanes0 & yv).AsSingle(), (full.YLanes1 & yv).AsSingle(), (full.YLanes2 & yv).AsSingle());
        for (int cell = i; cell <= end;)
        {
            // Written afresh up to writeTo; the cells after it up to skipTo landed where they did last meshing, and
            // their vertices are there already.
            while (lastAt < lastCount && lastRuns[3 * lastAt + 1] < cell)
                lastAt++;
            int writeTo = end, skipTo = cell - 1;
            if (lastAt < lastCount && lastRuns[3 * lastAt] <= end)
            {
                int overlapEnd = Math.Min(end, lastRuns[3 * lastAt + 1]);
                if (lastRuns[3 * lastAt + 2] == key)
                    (writeTo, skipTo) = (Math.Max(cell, lastRuns[3 * lastAt]) - 1, overlapEnd);
                else
                    writeTo = overlapEnd;
            }
            for (; cell <= writeTo; cell++)
            {
                int to = key + stride * cell;
                if (full.SixCorners)
                {
                    // The six corners' 18 floats as three stretches of eight (the last overlapping the second): the
                    // origin's x, y and 0 in each float's place, plus that corner's offset.
                    var xv = Vector256.Create(colX[col + cell - i]);
                    var floats = MemoryMarshal.Cast<Vector3, float>(vertices.AsSpan(to, 6));
                    (Vector256.ConditionalSelect(full.XLanes0, xv, rowY0) + full.Corner0).CopyTo(floats);
                    (Vector256.ConditionalSelect(full.XLanes1, xv, rowY1) + full.Corner1).CopyTo(floats[8..]);
                    (Vector256.ConditionalSelect(full.XLanes2, xv, rowY2) + full.Corner2).CopyTo(floats[10..]);
                }
                else
                {
                    var origin = new Vector3(colX[col + cell - i], rowY, 0f);
                    var corners = vertices.AsSpan(to, fullCorners.Length);
                    for (int e = 0; e < corners.Length; e++)
                        corners[e] = origin + fullCorners[e];
                }
            }
            cell = Math.Max(cell, skipTo + 1);
        }
        _lastAt = lastAt;
        return key + stride * (end + 1);
    }

    // Of eight floats of vertices starting at float <paramref name="from"/>: all ones where a float is an x, and where a y.
    private static (Vector256<float> X, Vector256<uint> Y) Lanes(int from)
    {
        Span<uint> x = stackalloc uint[8], y = stackalloc uint[8];
        for (int k = 0; k < 8; k++)
            (x[k], y[k]) = ((from + k) % 3 == 0 ? uint.MaxValue : 0u, (from + k) % 3 == 1 ? uint.MaxValue : 0u);
        return (Vector256.Create<uint>(x).AsSingle(), Vector256.Create<uint>(y));
    }

    // Three vertices from the cell's places (x, y pairs), each at z.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Triangle(ref Vector3 to, ref ulong pairs, ref byte corners, float z)
    {
        for (int k = 0; k < 3; k++)
        {
            ref var vertex = ref Unsafe.Add(ref to, k);
            Unsafe.As<Vector3, ulong>(ref vertex) = Unsafe.Add(ref pairs, Unsafe.Add(ref corners, k));
            vertex.z = z;
        }
    }

    private static bool Any(ReadOnlySpan<ulong> bits) => bits.IndexOfAnyExcept(0UL) >= 0;

    // One cell of any case (the edges' cells, the ones on the field's rim, and any cell when the buffers run short),
    // as a cell was always meshed. False when the buffers are full: the frame's mesh ends there.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool MeshCell(int i, bool inner, Vector3[][] points, int[][] tables, Span<Vector3> at, ReadOnlySpan<Vector3> fullOffsets,
        int fullLow, int fullHigh, ref int v, ref float minX, ref float minY, ref float maxX, ref float maxY)
    {
        var samples = _samples;
        var vertices = _vertices;
        float size = _gridSize;
        int room = Math.Min(_verticesLength, _trianglesLength);
        // A cell with a right and an upper neighbour has them at these places (as the grid was laid out); only the
        // edges' cells read theirs.
        int nx = _nx;
        int iB = inner ? i + 1 : _iB[i], iC = inner ? i + nx : _iC[i], iD = inner ? i + nx + 1 : _iD[i];
        float sA = samples[i], sB = samples[iB], sC = samples[iC], sD = samples[iD];
        int c = IndexFunction(sA, sB, sD, sC);
        if (c == 0)
            return true;
        var casePoints = points[c];
        var tris = tables[c];
        var origin = new Vector3(_colX[i % nx], _rowY[i / nx], 0f);
        if (v + tris.Length > room || !s_everyPointUsed)
        {
            // The cell's triangles one by one: a full buffer ends the frame's mesh at a whole triangle.
            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                if (v + 3 > room)
                    return false;
                for (int q = 0; q < 3; q++)
                {
                    var p = casePoints[tris[k + q]];
                    var local = c == 15 ? new Vector3(p.x, p.y, 0f) : SmoothFunction(p, sA, sB, sC, sD);
                    var vertex = origin + local * size;
                    vertices[v] = vertex;
                    (minX, minY) = (MathF.Min(minX, vertex.x), MathF.Min(minY, vertex.y));
                    (maxX, maxY) = (MathF.Max(maxX, vertex.x), MathF.Max(maxY, vertex.y));
                    v++;
                }
            }
            return true;
        }
        // Each of the cell's points placed once, then its triangles' corners copied from them.
        if (c == 15)
        {
            var low = origin + fullOffsets[fullLow];
            var high = origin + fullOffsets[fullHigh];
            (minX, minY) = (MathF.Min(minX, low.x), MathF.Min(minY, low.y));
            (maxX, maxY) = (MathF.Max(maxX, high.x), MathF.Max(maxY, high.y));
            for (int q = 0; q < fullOffsets.Length; q++)
                at[q] = origin + fullOffsets[q];
        }
        else if (s_places is { } places)
        {
            // The four edges' crossings, each worked out once as SmoothFunction works out a point on that edge, and
            // every place of the cell from them: the case's points take their places, its triangles copy them.
            float top = Lerp(-1f, 1f, Crossing(sC, sD));
            float right = Lerp(-1f, 1f, Crossing(sB, sD));
            float bottom = Lerp(-1f, 1f, Crossing(sA, sB));
            float left = Lerp(-1f, 1f, Crossing(sA, sC));
            at[0] = origin + new Vector3(-1f, -1f, 0f) * size;
            at[1] = origin + new Vector3(1f, -1f, 0f) * size;
            at[2] = origin + new Vector3(1f, 1f, 0f) * size;
            at[3] = origin + new Vector3(-1f, 1f, 0f) * size;
            at[4] = origin + new Vector3(top, 1f, 0f) * size;
            at[5] = origin + new Vector3(1f, right, 0f) * size;
            at[6] = origin + new Vector3(bottom, -1f, 0f) * size;
            at[7] = origin + new Vector3(-1f, left, 0f) * size;
            // The cell's own bounds first, in registers; the least and greatest of a set come out the same in any order.
            var used = places.Used.AsSpan(places.UsedStart[c], places.UsedStart[c + 1] - places.UsedStart[c]);
            var first = at[used[0]];
            float lowX = first.x, lowY = first.y, highX = first.x, highY = first.y;
            for (int q = 1; q < used.Length; q++)
            {
                var vertex = at[used[q]];
                (lowX, lowY) = (MathF.Min(lowX, vertex.x), MathF.Min(lowY, vertex.y));
                (highX, highY) = (MathF.Max(highX, vertex.x), MathF.Max(highY, vertex.y));
            }
            (minX, minY) = (MathF.Min(minX, lowX), MathF.Min(minY, lowY));
            (maxX, maxY) = (MathF.Max(maxX, highX), MathF.Max(maxY, highY));
            var corners = places.Corners.AsSpan(places.CornerStart[c], places.CornerStart[c + 1] - places.CornerStart[c]);
            var written = vertices.AsSpan(v, corners.Length);
            for (int k = 0; k < written.Length; k++)
                written[k] = at[corners[k]];
            v += corners.Length;
            return true;
        }
        else
        {
            for (int q = 0; q < casePoints.Length; q++)
            {
                var vertex = origin + SmoothFunction(casePoints[q], sA, sB, sC, sD) * size;
                at[q] = vertex;
                (minX, minY) = (MathF.Min(minX, vertex.x), MathF.Min(minY, vertex.y));
                (maxX, maxY) = (MathF.Max(maxX, vertex.x), MathF.Max(maxY, vertex.y));
            }
        }
        for (int k = 0; k < tris.Length; k++)
            vertices[v + k] = at[tris[k]];
        v += tris.Length;
        return true;
    }
}
