/*
 * Renders small scenes through SkiaRenderer and checks how a material's shader name decides the
 * way its object is painted. Most tests build a SkiaScene, place quads, a sprite or particles at
 * known world points, call Draw, which steps the world once before rendering, and then sample
 * single pixels or read the world's log. SquareRule is a custom rule that one test registers by
 * name. The soft block test compares whole pictures instead, from a long-lived renderer and a new
 * one.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia.Tests;

public class SkiaShaderTests
{
    /// <summary>Texture (1, 0.5, 1) × material (1, 1, 0.5) × vertex (0.5, 1, 1) over the blue background.</summary>
    [Theory]
    [InlineData(Material.DefaultShader, 0.5f, 0.5f, 0.5f)]
    [InlineData(SkiaShaders.VertexColor, 0.5f, 1f, 1f)]
    [InlineData(SkiaShaders.Additive, 0.5f, 0.5f, 1f)]
    [InlineData("Test/NoSuchShader", 0.5f, 0.5f, 0.5f)]
    public void EachRuleCombinesTextureMaterialAndVertexColours(string shader, float r, float g, float b)
    {
        using var s = new SkiaScene();
        var tex = new Texture2D(1, 1);
        // 128 / 255 is about 0.502 rather than 0.5, which the wider tolerance of 3 leaves room
        // for.
        tex.SetPixels([new Color32(255, 128, 255)]);
        var q = s.Quad(0, 0, 20, new Color(1f, 1f, 0.5f));
        q.SharedMaterial!.MainTexture = tex;
        q.SharedMaterial.Shader = shader;
        var v = new Color(0.5f, 1f, 1f);
        q.GetComponent<MeshFilter>()!.Mesh.Colors = [v, v, v, v];

        // With the default rule each channel is a product: red 1 × 1 × 0.5, green 0.5 × 1 × 1,
        // blue 1 × 0.5 × 1. Additive puts the same product on top of the background, so only blue
        // differs: 0.5 + 1 saturates at 1.
        SkiaScene.AssertColor(new Color(r, g, b), SkiaScene.At(s.Draw(), 0, 0), tolerance: 3);
    }

    [Fact]
    public void SpritesAndParticlesFollowTheirRule()
    {
        using var s = new SkiaScene();
        var tex = new Texture2D(1, 1);
        tex.SetPixels([new Color32(255, 0, 0)]);
        var sprite = s.World.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        // One texel at 0.1 pixels per unit makes a sprite 10 units wide, enough to cover the
        // sampled point at its centre.
        sprite.Sprite = Sprite.FromTexture(tex, pixelsPerUnit: 0.1f);
        sprite.Transform.Position = new Vector3(-15, 0, 0);
        sprite.Color = new Color(0f, 1f, 0f);
        sprite.SharedMaterial = new Material(SkiaShaders.VertexColor) { Color = Color.Black };

        s.Quad(15, 0, 10, Color.Red);
        var ps = s.World.CreateObject("Glow").AddComponent<ParticleSystem>();
        ps.Transform.Position = new Vector3(15, 0, 0);
        ps.StartSpeed = 0f;
        ps.StartSize = 8f;
        ps.StartColor = new Color(0f, 1f, 0f);
        // With no shape, no speed and no emission of its own, the system holds just the one
        // particle from Emit, resting at the centre of the quad.
        ps.Shape.Enabled = false;
        ps.Emission.Enabled = false;
        // The quad has order 0. Drawn beneath it, the glow would be hidden and the sample would
        // read plain red.
        ps.SortingOrder = 1;
        ps.SharedMaterial = new Material(SkiaShaders.Additive);
        ps.Emit(1);

        var bmp = s.Draw();
        // Vertex colour only: the red texture and the black material colour are ignored.
        SkiaScene.AssertColor(new Color(0f, 1f, 0f), SkiaScene.At(bmp, -15, 0));
        // The green glow adds onto the red quad under it.
        SkiaScene.AssertColor(new Color(1f, 1f, 0f), SkiaScene.At(bmp, 15, 0));
    }

    [Fact]
    public void UnknownShaderIsLoggedOncePerName()
    {
        using var s = new SkiaScene();
        // Quad makes a new material on every call, so the two uses of Missing A share a name but
        // not a material.
        s.Quad(-10, 0, 6, Color.Red).SharedMaterial!.Shader = "Test/Missing A";
        s.Quad(0, 0, 6, Color.Red).SharedMaterial!.Shader = "Test/Missing A";
        s.Quad(10, 0, 6, Color.Red).SharedMaterial!.Shader = "Test/Missing B";

        s.Draw();
        s.Draw();

        // Two frames use Missing A four times and Missing B twice, yet each may leave a single
        // warning.
        int a = 0, b = 0;
        foreach (var line in s.World.Log.Lines)
        {
            if (line.Level != LogLevel.Warning)
                continue;
            if (line.Text == "Unknown shader Test/Missing A; drawing with Sprites/Default")
                a++;
            if (line.Text == "Unknown shader Test/Missing B; drawing with Sprites/Default")
                b++;
        }
        Assert.Equal((1, 1), (a, b));
    }

    /// <summary>Draws a renderer's local unit square in a fixed colour, in place of the standard drawing.</summary>
    private sealed class SquareRule : SkiaShader
    {
        private readonly SKPaint _paint = new() { Color = SKColors.Lime };

        public override bool TryDraw(in SkiaDrawContext context)
        {
            if (context.Renderer is not MeshRenderer)
                return false;
            var m = context.LocalToPixels;
            // SetMatrix replaces the canvas's matrix instead of adding to it, so the rectangle
            // below is in the mesh's local units.
            context.Canvas.SetMatrix(in m);
            context.Canvas.DrawRect(SKRect.Create(-1f, -1f, 2f, 2f), _paint);
            return true;
        }
    }

    [Fact]
    public void RegisteredRuleDrawsInPlaceOfTheStandardDrawing()
    {
        SkiaShaders.Register("Test/Square", new SquareRule());
        using var s = new SkiaScene();
        var q = s.Quad(0, 0, 20, Color.Red);
        q.Transform.Position = new Vector3(12, 6, 0);
        // Scaled by 4, the 20-unit quad would cover the whole view in red, while the rule's
        // square, from -1 to 1, covers only x 8 to 16 and y 2 to 10. The first sample lies just
        // inside its corner and the second 2 pixels beyond its edge, where the background must
        // show.
        q.Transform.LocalScale = new Vector3(4, 4, 1);
        q.SharedMaterial!.Shader = "Test/Square";

        var bmp = s.Draw();

        SkiaScene.AssertColor(new Color(0f, 1f, 0f), SkiaScene.At(bmp, 12 + 3.5f, 6 - 3.5f));
        SkiaScene.AssertColor(SkiaScene.Background, SkiaScene.At(bmp, 12 + 6, 6));
        Assert.False(s.World.Log.Contains("Unknown shader"));
    }

    [Fact]
    public void A_soft_block_at_rest_is_laid_in_from_its_kept_layer_and_painted_again_when_anything_it_shows_changes()
    {
        using var s = new SkiaScene();
        var block = s.World.CreateObject("Soft block");
        block.Transform.Position = new Vector3(4f, -6f, 0f);
        var collider = block.AddComponent<Dentro.Engine.Physics2D.PolygonCollider2D>();
        collider.SetPath(0, [new(-14f, -8f), new(16f, -9f), new(13f, 7f), new(-12f, 8f)]);
        var mesh = new Mesh { Vertices = [new(-14, -8, 0), new(16, -9, 0), new(13, 7, 0), new(-12, 8, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        block.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(SoftBlockShader.Name) { Color = new Color(0.3f, 0.8f, 0.6f) };
        // The edits pile up, each applied to the state the last one left. The dent alters the
        // collider's path alone; the mesh keeps its vertices.
        var edits = new (string What, Action Edit)[]
        {
            ("nothing", () => { }),
            ("nothing again", () => { }),
            ("the camera by half a pixel", () => s.Camera.Transform.Position = new Vector3(0.5f, 0f, -10f)),
            ("a dent", () => collider.SetPath(0, [new(-14f, -8f), new(16f, -9f), new(13f, 4f), new(-12f, 8f)])),
            ("the colour", () => renderer.SharedMaterial.Color = new Color(0.9f, 0.3f, 0.6f)),
            ("the place", () => block.Transform.Position = new Vector3(3f, -6f, 0f)),
            ("nothing once more", () => { }),
        };
        foreach (var (what, edit) in edits)
        {
            edit();
            // The world is stepped once by hand because Draw would step it on each call, and both
            // renderers must see the same state.
            s.World.Step(1f / 60f);
            var kept = s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height).Bytes;
            // A new renderer holds nothing from earlier passes, so its picture is the reference,
            // matched byte for byte with no tolerance.
            using var fresh = new SkiaRenderer();
            Assert.True(kept.AsSpan().SequenceEqual(fresh.Render(s.World, SkiaScene.Width, SkiaScene.Height).Bytes),
                $"After a change of {what} the block from its kept layer differs from one painted afresh.");
        }
    }
}
