namespace Dentro.Engine.Rendering;

/// <summary>
/// How a renderer is drawn: a shader name and a bag of named properties (colours, floats, ints, vectors, vector
/// arrays, textures with scale and offset). A material is shared by every renderer that uses it, so a change shows on
/// all of them; <see cref="Renderer.Material"/> gives a renderer its own copy.
/// </summary>
public sealed class Material : Asset
{
    public const string DefaultShader = "Sprites/Default";
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4[]> _vectorArrays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureSlot> _textures = new(StringComparer.Ordinal);
    private string _shader;

    public Material(string shader = DefaultShader) => _shader = shader ?? DefaultShader;

    /// <summary>
    /// A material for shader source written inline (<c>Shader "Name" { ... }</c>): the renderer draws it with the rule
    /// registered under that name; source without a quoted name gets the default shader.
    /// </summary>
    public static Material FromShaderSource(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        int start = source.IndexOf('"', StringComparison.Ordinal);
        int end = start < 0 ? -1 : source.IndexOf('"', start + 1);
        string name = end > start + 1 ? source[(start + 1)..end] : DefaultShader;
        return new Material(name) { Name = name };
    }

    /// <summary>A copy with its own property bag (textures are shared, vector arrays copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _shader = source._shader;
        foreach (var (k, v) in source._colors)
            _colors[k] = v;
        foreach (var (k, v) in source._floats)
            _floats[k] = v;
        foreach (var (k, v) in source._ints)
            _ints[k] = v;
        foreach (var (k, v) in source._vectors)
            _vectors[k] = v;
        foreach (var (k, v) in source._vectorArrays)
            _vectorArrays[k] = (Vector4[])v.Clone();
        foreach (var (k, v) in source._textures)
            _textures[k] = v;
    }

    /// <summary>Bumped on every change; renderers cache derived data on it.</summary>
    public int Version { get; private set; }

    /// <summary>Name of the shader that draws with this material ("Sprites/Default", "Custom/WavySprite", ...).</summary>
    public string Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? DefaultShader;
            Version++;
        }
    }

    /// <summary>The "_Color" property; white when unset.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The "_MainTex" texture, or null.</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    /// <summary>True when any property of that name was set, whatever its kind.</summary>
    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _ints.ContainsKey(name) || _vectors.ContainsKey(name)
        || _vectorArrays.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        Version++;
    }

    /// <summary>Makes room for a colour set later, so that setting it then (in play) allocates nothing.</summary>
    public void ReserveColor(string name)
    {
        if (!_colors.ContainsKey(name))
            _colors.EnsureCapacity(_colors.Count + 1);
    }

    /// <summary>The colour of that name; white (the neutral tint) when unset.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    /// <summary>The float of that name; 0 when unset.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetInt(string name, int value)
    {
        _ints[name] = value;
        Version++;
    }

    /// <summary>The int of that name; 0 when unset.</summary>
    public int GetInt(string name) => _ints.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Version++;
    }

    /// <summary>The vector of that name; zero when unset.</summary>
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    /// <summary>Copies the values into the material (reusing its array when the length is unchanged).</summary>
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values)
    {
        if (!_vectorArrays.TryGetValue(name, out var stored) || stored.Length != values.Length)
            _vectorArrays[name] = stored = new Vector4[values.Length];
        values.CopyTo(stored);
        Version++;
    }

    public void SetVectorArray(string name, List<Vector4> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        SetVectorArray(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));
    }

    /// <summary>The stored values of that name; empty when unset.</summary>
    public ReadOnlySpan<Vector4> GetVectorArray(string name) =>
        _vectorArrays.TryGetValue(name, out var v) ? v : ReadOnlySpan<Vector4>.Empty;

    public void SetTexture(string name, Texture2D? texture)
    {
        var slot = _textures.TryGetValue(name, out var s) ? s : TextureSlot.Default;
        _textures[name] = slot with { Texture = texture };
        Version++;
    }

    /// <summary>The texture of that name, or null.</summary>
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var s) ? s.Texture : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var slot = _textures.TryGetValue(name, out var s) ? s : TextureSlot.Default;
        _textures[name] = slot with { Scale = scale };
        Version++;
    }

    /// <summary>The texture scale of that name; (1, 1) when unset.</summary>
    public Vector2 GetTextureScale(string name) => _textures.TryGetValue(name, out var s) ? s.Scale : Vector2.One;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var slot = _textures.TryGetValue(name, out var s) ? s : TextureSlot.Default;
        _textures[name] = slot with { Offset = offset };
        Version++;
    }

    /// <summary>The texture offset of that name; zero when unset.</summary>
    public Vector2 GetTextureOffset(string name) => _textures.TryGetValue(name, out var s) ? s.Offset : Vector2.Zero;

    private readonly record struct TextureSlot(Texture2D? Texture, Vector2 Scale, Vector2 Offset)
    {
        public static TextureSlot Default => new(null, Vector2.One, Vector2.Zero);
    }
}
