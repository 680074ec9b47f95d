using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Turns a sprite object into a grid mesh drawn with the "Custom/WavySprite" rule, so the picture waves while one of its
/// sides may stay still. The private copies record what was last applied: a frame in which no setting differs from
/// its copy does nothing, and after loading they differ, so the first frame applies everything and builds the mesh.
/// </summary>
public class WavySprite : Behaviour
{
    public const string ShaderName = "Custom/WavySprite";

    public enum waveDirections
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public enum objSides
    {
        Top = 0,
        Right = 1,
        Bottom = 2,
        Left = 3,
        None = 4,
    }

    public enum WavyPreset
    {
        NONE = 0,
        WavyVertical_LeftAnchor = 1,
        WavyVertical_RightAnchor = 2,
        WavyHorizontal_BottomAnchor = 3,
        WavyHorizontal_TopAnchor = 4,
    }

    private const int InitialRoom = 200;

    public MeshRenderer? mr;
    public Material? mat;
    public MeshFilter? mf;
    public Mesh? mesh;

    private readonly List<Vector3> vertices = new(InitialRoom);
    private readonly List<Vector3> uv0 = new(InitialRoom);
    private readonly List<Vector3> uv1 = new(InitialRoom);
    private readonly List<Color> colors = new(InitialRoom);
    private int[] triangles = [];

    public Sprite? sprite;
    private Sprite? _sprite;

    public Color tint = Color.White;
    private Color _tint;

    /// <summary>Inner grid lines across, 0 to 30.</summary>
    [ValueRange(1, 256)]
    public int divisionsX = 2;
    private int _divisionsX;

    /// <summary>Inner grid lines up, 0 to 30.</summary>
    [ValueRange(1, 256)]
    public int divisionsY = 2;
    private int _divisionsY;

    public waveDirections waveDirection = waveDirections.Vertical;
    private waveDirections _waveDirection;

    public objSides staticSide = objSides.None;
    private objSides _staticSide;

    /// <summary>−10 to 10.</summary>
    public float waveFrequency = 10f;
    private float _waveFrequency;

    /// <summary>0 to 1.</summary>
    public float waveForce = 0.03f;
    private float _waveForce;

    /// <summary>0 to 10.</summary>
    public float waveSpeed = 0.5f;
    private float _waveSpeed;

    /// <summary>Proportions of the mesh, the longer side 1.</summary>
    public float meshWidth = 1f;
    public float meshHeight = 1f;

    public int sortingLayer;
    private int _sortingLayer;
    public int orderInLayer;
    private int _orderInLayer;

    /// <summary>Shown in the editor; nothing reads it.</summary>
    public WavyPreset CurrentPreset;

    /// <summary>The vertex positions of the last build.</summary>
    public IReadOnlyList<Vector3> Vertices => vertices;

    /// <summary>The triangle indices of the last build, unused groups of six left 0.</summary>
    public int[] Triangles => triangles;

    protected override void OnEnable()
    {
        var spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer != null)
        {
            sprite = spriteRenderer.Sprite;
            float m = sprite == null ? 1f : MathF.Max(sprite.Rect.width, sprite.Rect.height);
            sortingLayer = spriteRenderer.SortingLayerId;
            orderInLayer = spriteRenderer.SortingOrder;
            tint = spriteRenderer.Color;
            _tint = spriteRenderer.Color;
            var s = Transform.LocalScale;
            float fx = spriteRenderer.FlipX ? -1f : 1f, fy = spriteRenderer.FlipY ? -1f : 1f;
            Transform.LocalScale = new Vector3(m * s.x * fx, m * s.y * fy, 1f);
            DestroyImmediate(spriteRenderer);
        }
        mr = GetComponent<MeshRenderer>();
        if (mr == null)
            mr = Owner.AddComponent<MeshRenderer>();
        mf = GetComponent<MeshFilter>();
        if (mf == null)
            mf = Owner.AddComponent<MeshFilter>();
        SetMeshAndMaterial();
        GenerateMesh();
        UpdateThings();
    }

    protected override void Update()
    {
        if (_sprite == sprite && _tint == tint && _divisionsX == divisionsX && _divisionsY == divisionsY
            && _waveDirection == waveDirection && _staticSide == staticSide && _waveFrequency == waveFrequency
            && _waveForce == waveForce && _waveSpeed == waveSpeed && _sortingLayer == sortingLayer && _orderInLayer == orderInLayer)
            return;

        SetMeshAndMaterial();
        _divisionsX = divisionsX;
        _divisionsY = divisionsY;
        if (_waveDirection != waveDirection)
        {
            SetWaveDirection();
            _waveDirection = waveDirection;
        }
        if (_staticSide != staticSide)
        {
            SetStaticSide();
            _staticSide = staticSide;
        }
        _waveFrequency = waveFrequency;
        _waveForce = waveForce;
        _waveSpeed = waveSpeed;
        mat!.SetFloat("_WaveFrequency", waveFrequency);
        mat.SetFloat("_WaveForce", waveForce);
        mat.SetFloat("_WaveSpeed", waveSpeed);

        if (_sprite != sprite)
        {
            _sprite = sprite;
            mat.SetTexture(Material.MainTextureProperty, sprite == null ? null : sprite.Texture);
            if (sprite == null)
            {
                meshWidth = 1f;
                meshHeight = 1f;
            }
            else
            {
                float w = sprite.Rect.width, h = sprite.Rect.height;
                if (w <= h)
                {
                    meshWidth = w / h;
                    meshHeight = 1f;
                }
                else
                {
                    meshWidth = 1f;
                    meshHeight = h / w;
                }
            }
        }

        _tint = tint;
        mat.SetColor(Material.ColorProperty, tint);

        if (_sortingLayer != sortingLayer || _orderInLayer != orderInLayer)
        {
            mr!.SortingLayerId = sortingLayer;
            mr.SortingOrder = orderInLayer;
            _sortingLayer = sortingLayer;
            _orderInLayer = orderInLayer;
        }
        GenerateMesh();
    }

    /// <summary>Copies a preset's seven wave settings (not its label); the mesh and material follow next frame.</summary>
    public void LoadNewPreset(WavySpriteVariablePresets newPreset)
    {
        ArgumentNullException.ThrowIfNull(newPreset);
        LoadNewPreset(newPreset.DivisionsX, newPreset.DivisionsY, newPreset.WaveDirection, newPreset.StaticSide,
            newPreset.WaveFrequency, newPreset.WaveForce, newPreset.WaveSpeed);
    }

    public void LoadNewPreset(int DivisionsX, int DivisionsY, waveDirections WaveDirection, objSides StaticSide, float WaveFrequency, float WaveForce, float WaveSpeed)
    {
        divisionsX = DivisionsX;
        divisionsY = DivisionsY;
        waveDirection = WaveDirection;
        staticSide = StaticSide;
        waveFrequency = WaveFrequency;
        waveForce = WaveForce;
        waveSpeed = WaveSpeed;
    }

    /// <summary>Makes sure the filter shows this component's mesh and the renderer its wave material.</summary>
    public void SetMeshAndMaterial()
    {
        // A mesh or material the object held before is dropped rather than destroyed: it may be a shared asset.
        if (mesh == null)
        {
            mesh = new Mesh { Name = "WavySpriteMesh" };
            if (mf != null && mf.SharedMesh != null)
                mf.SharedMesh = null;
        }
        if (mf != null && mf.SharedMesh == null)
            mf.Mesh = mesh;
        if (mat == null)
        {
            mat = new Material(ShaderName) { Name = "WavySpriteMaterial" };
            if (mr != null && mr.SharedMaterial != null)
                mr.SharedMaterial = null;
        }
        if (mr != null && mr.SharedMaterial == null)
            mr.SharedMaterial = mat;
    }

    /// <summary>Rebuilds the grid mesh: (divisionsX + 2) by (divisionsY + 2) vertices over the sprite's area; nothing without a sprite.</summary>
    public void GenerateMesh()
    {
        var s = _sprite;
        if (s == null || mesh == null)
            return;
        vertices.Clear();
        uv0.Clear();
        uv1.Clear();
        colors.Clear();
        int nx = divisionsX + 2, ny = divisionsY + 2;
        var rect = s.Rect;
        float px = s.Pivot.x / rect.width, py = s.Pivot.y / rect.height;
        float ppu = s.PixelsPerUnit;
        float tw = s.Texture.Width, th = s.Texture.Height;
        triangles = new int[6 * nx * ny];
        int group = 0;
        for (int y = 0; y < ny; y++)
        {
            float v = (float)y / (ny - 1);
            for (int x = 0; x < nx; x++)
            {
                float u = (float)x / (nx - 1);
                vertices.Add(new Vector3((u - px) * meshWidth, (v - py) * meshHeight, 0f) / ppu);
                uv0.Add(new Vector3(Scalar.Lerp(rect.XMin, rect.XMax, u) / tw, Scalar.Lerp(rect.YMin, rect.YMax, v) / th, 0f));
                uv1.Add(new Vector3(v, u, 0f));
                if (x >= 1 && y >= 1)
                {
                    int k = y * nx + x;
                    triangles[group++] = k - nx - 1;
                    triangles[group++] = k - 1;
                    triangles[group++] = k;
                    triangles[group++] = k;
                    triangles[group++] = k - nx;
                    triangles[group++] = k - nx - 1;
                }
            }
        }
        mesh.Clear();
        mesh.Vertices = [.. vertices];
        var uv = new Vector2[uv0.Count];
        for (int i = 0; i < uv.Length; i++)
            uv[i] = uv0[i];
        mesh.Uv = uv;
        mesh.SetUv2(uv1);
        mesh.Colors = [.. colors];
        mesh.Triangles = triangles;
    }

    /// <summary>Puts every wave setting on the material.</summary>
    public void UpdateThings()
    {
        if (mat == null)
            return;
        SetWaveDirection();
        SetStaticSide();
        mat.SetFloat("_WaveFrequency", waveFrequency);
        mat.SetFloat("_WaveForce", waveForce);
        mat.SetFloat("_WaveSpeed", waveSpeed);
    }

    /// <summary>The "_StaticSide" value of a side: Top 2, Right 1, Bottom 4, Left 3, None 0; −1 for a value outside the list.</summary>
    public static int StaticSideValue(objSides side) => side switch
    {
        objSides.Top => 2,
        objSides.Right => 1,
        objSides.Bottom => 4,
        objSides.Left => 3,
        objSides.None => 0,
        _ => -1,
    };

    private void SetWaveDirection() => mat!.SetFloat("_WaveDirection", waveDirection == waveDirections.Vertical ? 1f : 0f);

    private void SetStaticSide()
    {
        int value = StaticSideValue(staticSide);
        if (value >= 0)
            mat!.SetFloat("_StaticSide", value);
    }
}
