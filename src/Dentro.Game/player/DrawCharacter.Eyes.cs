using Dentro.Engine.Rendering;

namespace Dentro.Game;

// The eyes' sorting, layer, scale and particles: the controller moves them above the black fade when the blob
// dies, back when it respawns, and shrinks them away while the blob hides.
public partial class DrawCharacter
{
    private static readonly int[] s_eyeOrderOffsets = [2, 1, 2, 1];

    private CharacterAnimation? _characterAnimation;

    // Left eye, its first child, right eye, its first child: the order of the sorting offsets above.
    private readonly Transform?[] _eyeObjects = new Transform?[4];

    /// <summary>Left eye, right eye, the left eye's first child and the right eye's first child (null where one has none).</summary>
    private ParticleSystem?[] _eyeParticleSystems = new ParticleSystem?[4];

    /// <summary>Written by the world-settings colour set-up; not read.</summary>
    private Color _originalColor;

    /// <summary>The eyes' particle systems (left, right, left's first child, right's first child; null where there is none).</summary>
    public IReadOnlyList<ParticleSystem?> EyeParticleSystems => _eyeParticleSystems;

    /// <summary>The eyes' scale: read from the left eye, written to both eyes.</summary>
    public Vector3 EyeScale
    {
        get
        {
            var left = _eyeObjects[0];
            return left != null ? left.LocalScale : Vector3.One;
        }
        set => SetEyeScale(value);
    }

    /// <summary>Finds the outline animation's eyes, sorts them by <see cref="SpriteProps"/> and takes their particle systems.</summary>
    public void SetupEyes()
    {
        _characterAnimation = GetComponent<CharacterAnimation>();
        var anim = _characterAnimation;
        var left = anim != null ? anim.LeftEye.Transform : null;
        var right = anim != null ? anim.RightEye.Transform : null;
        _eyeObjects[0] = left;
        _eyeObjects[1] = FirstChild(left);
        _eyeObjects[2] = right;
        _eyeObjects[3] = FirstChild(right);
        SetEyeSortingLayer(SpriteProps);
        _eyeParticleSystems = [Particles(left), Particles(right), Particles(_eyeObjects[1]), Particles(_eyeObjects[3])];
    }

    private static Transform? FirstChild(Transform? t) => t != null && t.ChildCount > 0 ? t.GetChild(0) : null;

    private static ParticleSystem? Particles(Transform? t) => t != null ? t.Owner.GetComponent<ParticleSystem>() : null;

    /// <summary>The eyes sort 2 above props and their first children 1 above, on props' layer.</summary>
    public void SetEyeSortingLayer(SpriteProperties props)
    {
        ArgumentNullException.ThrowIfNull(props);
        for (int i = 0; i < _eyeObjects.Length; i++)
        {
            var eye = _eyeObjects[i];
            if (eye == null)
                continue;
            var renderers = eye.Owner.Components;
            for (int c = 0; c < renderers.Count; c++)
                if (renderers[c] is Renderer r)
                    SetRendererSortingLayerProperties(r, props, s_eyeOrderOffsets[i]);
        }
    }

    /// <summary>r's order := props' order + orderOffset, then its layer := props' layer.</summary>
    public static void SetRendererSortingLayerProperties(Renderer r, SpriteProperties props, int orderOffset)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(props);
        r.SortingOrder = props.SortingLayerOrder + orderOffset;
        r.SortingLayerName = props.SortingLayerName;
    }

    /// <summary>The object layer named layer for both eyes and their first children.</summary>
    public void SetEyeLayer(string layer)
    {
        int index = Layers.NameToLayer(layer);
        if (index < 0)
        {
            Log.Warning($"{Owner.Name}: no object layer named \"{layer}\" for the eyes");
            return;
        }
        foreach (var eye in _eyeObjects)
            if (eye != null)
                eye.Owner.Layer = index;
    }

    /// <summary>Both eyes' local scale := scale.</summary>
    public void SetEyeScale(Vector3 scale)
    {
        if (_eyeObjects[0] is { } left && left != null)
            left.LocalScale = scale;
        if (_eyeObjects[2] is { } right && right != null)
            right.LocalScale = scale;
    }

    /// <summary>Plays all four eye particle systems.</summary>
    public void PlayEyeParticles()
    {
        foreach (var p in _eyeParticleSystems)
            if (p != null)
                p.Play();
    }

    /// <summary>Stops all four eye particle systems (their live particles play out).</summary>
    public void StopEyeParticles()
    {
        foreach (var p in _eyeParticleSystems)
            if (p != null)
                p.Stop();
    }

    /// <summary>Crosses of size 3 at the four corners' rest positions, for debugging.</summary>
    public void DebugDrawAnimaPoints(Color color)
    {
        foreach (var key in AnimationKeyPoints)
            UtilityFunctions.DebugDrawCross(Transform.TransformPoint(key.Point.StaticPosition), 3f, color, 0f);
    }

    /// <summary>
    /// The colours of a world's settings, then the colour set-up, then the no-dash glow's crystal colour; the set-up
    /// stops before the glow in a scene without a reform pulse.
    /// </summary>
    public void SetupColors(WorldSettings wS)
    {
        ArgumentNullException.ThrowIfNull(wS);
        MainColor = wS.MainColor;
        MainEyeParticleColor = wS.MainEyeParticleColor;
        AccentEyeParticleColor = wS.AccentEyeParticleColor;
        MainDashParticleColor = wS.MainDashParticleColor;
        AccentDashParticleColor = wS.AccentDashParticleColor;
        _originalColor = MainColor;
        SetupColors();
        if (World.FindFirst<ReformPulseBehaviour>() == null)
            return;
        if (Transform.ChildCount > 1 && Transform.GetChild(1) is { ChildCount: > 2 } holder
            && holder.GetChild(2).Owner.GetComponent<NoDashGlowControl>() is { } glow)
            glow.SetColor(wS.CrystalizePlayer);
    }
}
