namespace Dentro.Engine.Rendering;

/// <summary>
/// Triangle geometry drawn by a <see cref="MeshRenderer"/>. The array setters keep the given array (no copy), so a
/// caller may rewrite an array in place and then call <see cref="MarkChanged()"/> or set it again. Set vertices before
/// the triangles that index them: triangles naming a missing vertex are refused with an error logged.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Vector3[] _uv2 = [];
    private int[] _triangles = [];
    private Color[] _colors = [];
    private Vector3[] _normals = [];
    private Bounds _bounds;

    public Mesh()
    {
    }

    /// <summary>A deep copy: every array is copied, so the copy can be rewritten without touching the source.</summary>
    public Mesh(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _vertices = (Vector3[])source._vertices.Clone();
        _uv = (Vector2[])source._uv.Clone();
        _uv2 = (Vector3[])source._uv2.Clone();
        _triangles = (int[])source._triangles.Clone();
        _colors = (Color[])source._colors.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _bounds = source._bounds;
        IsDynamic = source.IsDynamic;
    }

    public Mesh Clone() => new(this);

    /// <summary>
    /// Makes this mesh a deep copy of <paramref name="source"/>, copying into its own arrays where their lengths
    /// already match: a snapshot taken again and again of a mesh of fixed size allocates nothing.
    /// </summary>
    public void CopyFrom(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
            return;
        Name = source.Name;
        CopyInto(ref _vertices, source._vertices);
        CopyInto(ref _uv, source._uv);
        CopyInto(ref _uv2, source._uv2);
        CopyInto(ref _triangles, source._triangles);
        CopyInto(ref _colors, source._colors);
        CopyInto(ref _normals, source._normals);
        _bounds = source._bounds;
        IsDynamic = source.IsDynamic;
        Changed();
    }

    private static void CopyInto<T>(ref T[] own, T[] from)
    {
        if (own.Length != from.Length)
            own = from.Length == 0 ? [] : new T[from.Length];
        from.AsSpan().CopyTo(own);
    }

    /// <summary>Bumped on every change; renderers cache derived data on it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumped on every change, the bounds' setter and <see cref="RecalculateBounds"/> included: what visibility keeps of
    /// a mesh (its bounds and whether it has vertices and triangles) holds while this does.
    /// </summary>
    internal int BoxVersion { get; private set; }

    private void Changed()
    {
        Version++;
        BoxVersion++;
    }

    /// <summary>True once <see cref="MarkDynamic"/> was called: the geometry is expected to change every frame.</summary>
    public bool IsDynamic { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Vertex positions in the object's local space; setting also recomputes <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>Texture coordinates, one per vertex, (0,0) the bottom-left of the texture.</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            Changed();
        }
    }

    /// <summary>A second set of per-vertex values for shaders that read them.</summary>
    public Vector3[] Uv2
    {
        get => _uv2;
        set
        {
            _uv2 = value ?? [];
            Changed();
        }
    }

    /// <summary>Copies the list into the second coordinate set, reusing the array when the length is unchanged.</summary>
    public void SetUv2(List<Vector3> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (_uv2.Length != values.Count)
            _uv2 = new Vector3[values.Count];
        values.CopyTo(_uv2);
        Changed();
    }

    /// <summary>Three indices per triangle into <see cref="Vertices"/>. A list that is not whole triangles or names a
    /// missing vertex is refused: an error is logged and the previous triangles stay.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0)
            {
                Log.Error($"Mesh {Name}: {value.Length} triangle indices is not a whole number of triangles.");
                return;
            }
            int n = _vertices.Length;
            for (int i = 0; i < value.Length; i++)
            {
                if ((uint)value[i] >= (uint)n)
                {
                    Log.Error($"Mesh {Name}: triangle index {value[i]} is out of range for {n} vertices.");
                    return;
                }
            }
            _triangles = value;
            Changed();
        }
    }

    /// <summary>Per-vertex colours; empty (the default) means the material colour alone.</summary>
    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            Changed();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            Changed();
        }
    }

    /// <summary>Local bounds of the vertices as last computed (on setting vertices, <see cref="MarkChanged()"/> or <see cref="RecalculateBounds"/>).</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            BoxVersion++;
        }
    }

    /// <summary>Tells the mesh its arrays were rewritten in place: bounds are recomputed and the version bumped.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Changed();
    }

    /// <summary>
    /// <see cref="MarkChanged()"/> for a caller that knows the vertices' bounds already (a mesh rewritten every frame
    /// whose arrays are mostly unused): the bounds are taken as given and must hold every vertex.
    /// </summary>
    public void MarkChanged(Bounds bounds)
    {
        _bounds = bounds;
        Changed();
    }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Empties every array.</summary>
    public void Clear()
    {
        _vertices = [];
        _uv = [];
        _uv2 = [];
        _triangles = [];
        _colors = [];
        _normals = [];
        _bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        BoxVersion++;
        var v = _vertices;
        if (v.Length == 0)
        {
            _bounds = default;
            return;
        }
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        _bounds = default;
        _bounds.SetMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals (area weighted).</summary>
    public void RecalculateNormals()
    {
        var v = _vertices;
        if (_normals.Length != v.Length)
            _normals = new Vector3[v.Length];
        else
            Array.Clear(_normals);
        var t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
                continue;
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }
        for (int i = 0; i < _normals.Length; i++)
            _normals[i] = _normals[i].Normalized;
        Changed();
    }
}
