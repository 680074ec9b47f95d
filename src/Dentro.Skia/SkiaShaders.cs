using System.Collections.Concurrent;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// The drawing rules by shader name, shared by every renderer. Built in: "Sprites/Default" (material colour ×
/// texture × vertex colour), "Unlit/VertexColor" and "Vertex Color Only" (vertex colour only), "Particles/Additive" (the
/// default inputs, added onto the picture, for glows), "Particles/AlphaBlended" (texture × vertex colour × the material's
/// "_TintColor" alone, so a pulsing tint shows whatever "_Color" holds), "Particles/Streak"
/// (<see cref="ParticleStreakShader"/>), "Custom/WavySprite" (<see cref="WavySpriteShader"/>),
/// "Custom/MetaballParticles" (<see cref="MetaballParticlesShader"/>), and the terrain rules "Custom/SoftBlock"
/// (<see cref="SoftBlockShader"/>) and "Custom/TiledPlatform" (<see cref="TiledPlatformShader"/>), and the infected
/// sprites' "Custom/Infection" (<see cref="InfectionShader"/>). Game code adds its
/// own with <see cref="Register"/>.
/// </summary>
public static class SkiaShaders
{
    public const string VertexColor = "Unlit/VertexColor";
    public const string Additive = "Particles/Additive";
    public const string VertexColorOnly = "Vertex Color Only";
    public const string AlphaBlended = "Particles/AlphaBlended";

    private static readonly ConcurrentDictionary<string, SkiaShader> Rules = new(StringComparer.Ordinal);

    static SkiaShaders()
    {
        Rules[Material.DefaultShader] = Default;
        Rules[VertexColor] = new SkiaShader { UsesTexture = false, UsesMaterialColor = false };
        Rules[Additive] = new SkiaShader { BlendMode = SKBlendMode.Plus };
        Rules[WavySpriteShader.ShaderName] = new WavySpriteShader();
        Rules[MetaballParticlesShader.ShaderName] = new MetaballParticlesShader();
        Rules[VertexColorOnly] = Rules[VertexColor];
        Rules[AlphaBlended] = new SkiaShader { TintProperty = "_TintColor" };
        Rules[ParticleStreakShader.Name] = new ParticleStreakShader();
        Rules[SoftBlockShader.Name] = new SoftBlockShader();
        Rules[TiledPlatformShader.Name] = new TiledPlatformShader();
        Rules[InfectionShader.Name] = new InfectionShader();
    }

    /// <summary>The rule of "Sprites/Default", also used for materials whose shader is not registered.</summary>
    public static SkiaShader Default { get; } = new();

    /// <summary>Adds or replaces the rule drawn for materials whose shader is <paramref name="name"/>; takes effect from the next draw.</summary>
    public static void Register(string name, SkiaShader rule)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(rule);
        Rules[name] = rule;
    }

    /// <summary>Finds the rule registered under <paramref name="name"/>.</summary>
    /// <returns>False (and <paramref name="rule"/> the default) when no rule has that name.</returns>
    public static bool TryGet(string name, out SkiaShader rule)
    {
        if (Rules.TryGetValue(name, out var found))
        {
            rule = found;
            return true;
        }
        rule = Default;
        return false;
    }
}
