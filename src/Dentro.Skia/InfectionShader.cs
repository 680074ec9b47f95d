using System.Runtime.CompilerServices;
using Dentro.Engine;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// "Custom/Infection": a sprite that turns from its own look to an infected one in the order its transition mask
/// gives. Each pixel's mask value m (red channel of "_TransitionMask", stretched over the sprite's own rectangle of
/// its texture, so atlas sprites work too) is compared with
/// the material's "_Threshold" t: the pixel shows the infected texture "_SecondaryTex" with the weight
/// clamp((t − m) / "_Falloff", 0, 1), so a threshold of 0 shows the sprite's own look, and raising it spreads the
/// infection from the mask's dark parts to its light ones with an edge "_Falloff" wide. The sprite's own alpha keeps
/// the outline; the renderer and material colours tint the result. Without both textures the sprite draws as usual.
/// </summary>
public sealed class InfectionShader : SkiaShader
{
    public const string Name = "Custom/Infection";
    public const string ThresholdProperty = "_Threshold";
    public const string FalloffProperty = "_Falloff";
    public const string SecondaryTextureProperty = "_SecondaryTex";
    public const string TransitionMaskProperty = "_TransitionMask";

    /// <summary>The narrowest edge: a falloff of 0 still gives a sharp, defined edge.</summary>
    public const float MinFalloff = 1e-4f;

    private const string Program = """
        uniform shader mainTex;
        uniform shader secondaryTex;
        uniform shader transitionMask;
        uniform float threshold;
        uniform float falloff;
        uniform half4 tint;
        uniform float4 rect;
        uniform float2 secondarySize;
        uniform float2 maskSize;

        half4 main(float2 p) {
            half4 own = mainTex.eval(p);
            float2 uv = clamp((p - rect.xy) / rect.zw, 0, 1);
            half4 infected = secondaryTex.eval(uv * secondarySize);
            half m = transitionMask.eval(uv * maskSize).r;
            half w = half(saturate((threshold - m) / falloff)) * infected.a;
            half3 ownRgb = own.a > 0 ? own.rgb / own.a : half3(0);
            half3 infectedRgb = infected.a > 0 ? infected.rgb / infected.a : ownRgb;
            half a = own.a * tint.a;
            return half4(mix(ownRgb, infectedRgb, w) * tint.rgb * a, a);
        }
        """;

    private static readonly Lazy<SKRuntimeEffect> s_effect = new(Compile);
    private static readonly ThreadLocal<State> s_state = new(() => new State());

    /// <summary>How much of the infected look a pixel with mask value <paramref name="mask"/> shows.</summary>
    public static float InfectedWeight(float threshold, float falloff, float mask) =>
        Scalar.Clamp01((threshold - mask) / MathF.Max(falloff, MinFalloff));

    private static SKRuntimeEffect Compile()
    {
        var effect = SKRuntimeEffect.CreateShader(Program, out var errors);
        return effect ?? throw new InvalidOperationException("The infection drawing rule does not compile: " + errors);
    }

    public override bool TryDraw(in SkiaDrawContext context)
    {
        if (context.Renderer is not SpriteRenderer renderer || renderer.Sprite is not { } sprite || context.Material is not { } material)
            return false;
        var own = SkiaTextures.ImageFor(sprite.Texture);
        var secondaryTexture = material.GetTexture(SecondaryTextureProperty);
        var maskTexture = material.GetTexture(TransitionMaskProperty);
        if (own is null || secondaryTexture is null || maskTexture is null
            || SkiaTextures.ImageFor(secondaryTexture) is not { } secondary || SkiaTextures.ImageFor(maskTexture) is not { } mask)
            return false;
        var state = s_state.Value!;
        int quads = renderer.GetQuads(state.Quads);
        if (quads == 0)
            return true;
        float iw = own.Width, ih = own.Height;
        var rect = SpriteRect(state.Quads.AsSpan(0, quads), iw, ih);
        var tint = renderer.Color * SkiaRenderer.TintOf(material);
        var paint = state.PaintFor(renderer, material, own, secondary, mask, tint, rect);
        var canvas = context.Canvas;
        var local = context.LocalToPixels;
        canvas.Save();
        for (int q = 0; q < quads; q++)
        {
            var quad = state.Quads[q];
            // The program samples in the sprite texture's pixels (rows down); this maps them onto the quad.
            float u0 = quad.UvA.x * iw, u1 = quad.UvB.x * iw;
            float v0 = (1f - quad.UvA.y) * ih, v1 = (1f - quad.UvB.y) * ih;
            if (u0 == u1 || v0 == v1)
                continue;
            float sx = (quad.B.x - quad.A.x) / (u1 - u0), sy = (quad.B.y - quad.A.y) / (v1 - v0);
            var toQuad = new SKMatrix(sx, 0f, quad.A.x - u0 * sx, 0f, sy, quad.A.y - v0 * sy, 0f, 0f, 1f);
            canvas.SetMatrix(local.PreConcat(toQuad));
            canvas.DrawRect(SKRect.Create(MathF.Min(u0, u1), MathF.Min(v0, v1), MathF.Abs(u1 - u0), MathF.Abs(v1 - v0)), paint);
        }
        canvas.Restore();
        return true;
    }

    // The sprite's rectangle of its texture, in the texture's pixels (rows down): where the mask is laid.
    private static SKRect SpriteRect(ReadOnlySpan<SpriteQuad> quads, float iw, float ih)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var quad in quads)
        {
            float ua = quad.UvA.x * iw, ub = quad.UvB.x * iw, va = (1f - quad.UvA.y) * ih, vb = (1f - quad.UvB.y) * ih;
            x0 = MathF.Min(x0, MathF.Min(ua, ub));
            x1 = MathF.Max(x1, MathF.Max(ua, ub));
            y0 = MathF.Min(y0, MathF.Min(va, vb));
            y1 = MathF.Max(y1, MathF.Max(va, vb));
        }
        return new SKRect(x0, y0, MathF.Max(x1, x0 + 1f), MathF.Max(y1, y0 + 1f));
    }

    /// <summary>Per thread: the quad buffer and, per renderer, the paint last built for it (made again only when an input changes).</summary>
    private sealed class State
    {
        public readonly SpriteQuad[] Quads = new SpriteQuad[SpriteRenderer.MaxQuads];
        private readonly ConditionalWeakTable<SpriteRenderer, Entry> _entries = [];

        public SKPaint PaintFor(SpriteRenderer renderer, Material material, TextureImage own, TextureImage secondary, TextureImage mask, Color tint, SKRect rect)
        {
            var entry = _entries.GetOrCreateValue(renderer);
            if (entry.Matches(material, own, secondary, mask, tint, rect))
                return entry.Paint;
            entry.Rebuild(material, own, secondary, mask, tint, rect);
            return entry.Paint;
        }
    }

    private sealed class Entry
    {
        public readonly SKPaint Paint = new() { IsAntialias = false };
        private Material? _material;
        private int _version = -1;
        private SKRect _rect;
        private TextureImage? _own, _secondary, _mask;
        private SKImage? _ownImage, _secondaryImage, _maskImage;
        private Color _tint;
        private SKShader? _shader;

        ~Entry()
        {
            _shader?.Dispose();
            Paint.Dispose();
        }

        public bool Matches(Material material, TextureImage own, TextureImage secondary, TextureImage mask, Color tint, SKRect rect) =>
            _shader is not null && ReferenceEquals(material, _material) && material.Version == _version && rect == _rect && ReferenceEquals(own, _own) && ReferenceEquals(secondary, _secondary)
            && ReferenceEquals(mask, _mask) && ReferenceEquals(own.Image, _ownImage) && ReferenceEquals(secondary.Image, _secondaryImage)
            && ReferenceEquals(mask.Image, _maskImage) && tint == _tint;

        public void Rebuild(Material material, TextureImage own, TextureImage secondary, TextureImage mask, Color tint, SKRect rect)
        {
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            var uniforms = new SKRuntimeEffectUniforms(s_effect.Value)
            {
                ["threshold"] = material.GetFloat(ThresholdProperty),
                ["falloff"] = MathF.Max(material.GetFloat(FalloffProperty), MinFalloff),
                ["tint"] = new[] { tint.r, tint.g, tint.b, tint.a },
                ["rect"] = new[] { rect.Left, rect.Top, rect.Width, rect.Height },
                ["secondarySize"] = new[] { (float)secondary.Width, secondary.Height },
                ["maskSize"] = new[] { (float)mask.Width, mask.Height },
            };
            using var ownShader = own.Image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, sampling);
            using var secondaryShader = secondary.Image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, sampling);
            using var maskShader = mask.Image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, sampling);
            var children = new SKRuntimeEffectChildren(s_effect.Value)
            {
                ["mainTex"] = ownShader,
                ["secondaryTex"] = secondaryShader,
                ["transitionMask"] = maskShader,
            };
            _shader?.Dispose();
            _shader = s_effect.Value.ToShader(uniforms, children);
            Paint.Shader = _shader;
            _material = material;
            _version = material.Version;
            _rect = rect;
            (_own, _secondary, _mask) = (own, secondary, mask);
            (_ownImage, _secondaryImage, _maskImage) = (own.Image, secondary.Image, mask.Image);
            _tint = tint;
        }
    }
}
