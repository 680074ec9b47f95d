using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using SkiaSharp;

namespace Dentro.Skia.Tests;

/// <summary>
/// A headless world with a camera whose view is exactly the target in pixels: a 64 × 48 target and an
/// orthographic half height of 24 make one world unit one pixel, with the origin at the centre.
/// </summary>
internal sealed class SkiaScene : IDisposable
{
    public const int Width = 64;
    public const int Height = 48;

    public static readonly Color Background = new(0f, 0f, 1f, 1f);

    public SkiaScene()
    {
        World = new World(WorldOptions.ForTests());
        World.Rendering.TextMetrics = SkiaTextMetrics.Default;
        var cam = World.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = Height / 2f;
        Camera.BackgroundColor = Background;
        World.Rendering.ScreenWidth = Width;
        World.Rendering.ScreenHeight = Height;
    }

    public World World { get; }

    public Camera Camera { get; }

    public SkiaRenderer Renderer { get; } = new();

    /// <summary>A quad of the given side, centred on (x, y).</summary>
    public MeshRenderer Quad(float x, float y, float size, Color color, int order = 0)
    {
        float h = size / 2f;
        var o = World.CreateObject("Quad");
        o.Transform.Position = new Vector3(x, y, 0);
        var mesh = new Mesh { Vertices = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)] };
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material { Color = color };
        r.SortingOrder = order;
        return r;
    }

    public SKBitmap Draw()
    {
        World.Step(1f / 60f);
        return Renderer.Render(World, Width, Height);
    }

    /// <summary>The colour at a world point (one unit per pixel, origin at the centre, y up).</summary>
    public static SKColor At(SKBitmap bitmap, float x, float y) =>
        bitmap.GetPixel(Math.Clamp((int)MathF.Floor(x + Width / 2f), 0, Width - 1), Math.Clamp((int)MathF.Floor(Height / 2f - y), 0, Height - 1));

    public static void AssertColor(Color expected, SKColor actual, int tolerance = 2)
    {
        var e = SkiaRenderer.ToSk(expected);
        bool close = Math.Abs(e.Red - actual.Red) <= tolerance && Math.Abs(e.Green - actual.Green) <= tolerance
            && Math.Abs(e.Blue - actual.Blue) <= tolerance && Math.Abs(e.Alpha - actual.Alpha) <= tolerance;
        Assert.True(close, $"Expected {e}, got {actual}.");
    }

    public void Dispose()
    {
        Renderer.Dispose();
        World.Dispose();
    }
}
