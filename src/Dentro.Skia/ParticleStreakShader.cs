using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia;

/// <summary>
/// "Particles/Streak": each live particle as a thin rectangle turned by its rotation (degrees, clockwise on screen):
/// <see cref="Particle.Size"/> long and <see cref="Particle.Size"/> × the material's "_Thickness" (0.15 when unset)
/// wide, in the particle's colour × the material's "_TintColor" (else "_Color"), blended over the picture. Rain and
/// sparks. Renderers other than particle systems draw with the default inputs.
/// </summary>
public sealed class ParticleStreakShader : SkiaShader
{
    public const string Name = "Particles/Streak";

    private const float DefaultThickness = 0.15f;

    // One paint per drawing thread, made on first use: the rule itself is shared and keeps no per-draw state.
    [ThreadStatic] private static SKPaint? t_paint;

    public override bool TryDraw(in SkiaDrawContext context)
    {
        if (context.Renderer is not ParticleSystem system)
            return false;
        var particles = system.LiveParticles;
        if (particles.IsEmpty)
            return true;
        var material = context.Material;
        var tint = material != null && material.TryGetColor("_TintColor", out var t) ? t : SkiaRenderer.TintOf(material);
        float thickness = material != null && material.HasProperty("_Thickness") ? material.GetFloat("_Thickness") : DefaultThickness;
        var paint = t_paint ??= new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        paint.BlendMode = BlendMode;
        var canvas = context.Canvas;
        var view = context.WorldToPixels;
        foreach (ref readonly var p in particles)
        {
            float length = MathF.Max(p.Size, 0.01f), width = MathF.Max(length * thickness, 0.01f);
            var place = SKMatrix.CreateTranslation(p.Position.x, p.Position.y).PreConcat(SKMatrix.CreateRotationDegrees(-p.Rotation));
            var m = view.PreConcat(place);
            canvas.SetMatrix(in m);
            paint.Color = SkiaRenderer.ToSk(p.Color * tint);
            canvas.DrawRect(-width * 0.5f, -length * 0.5f, width, length, paint);
        }
        canvas.ResetMatrix();
        return true;
    }
}
