using System.Runtime.InteropServices;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Skia.Tests.Golden;
using SkiaSharp;

namespace Dentro.Skia.Tests;

/// <summary>The software raster on its own (coverage, clipping, blending) and against the drawing library's picture.</summary>
public unsafe class SoftRasterTests
{
    private const int W = 48;
    private const int H = 40;
    private const uint Quarter = 0x40404040u;

    private static uint[] Draw(Action<SoftRaster> draw, uint background = 0u)
    {
        var pixels = new uint[W * H];
        Array.Fill(pixels, background);
        fixed (uint* p = pixels)
        {
            var raster = new SoftRaster();
            raster.Begin((IntPtr)p, W, H, W * 4);
            draw(raster);
            raster.End();
        }
        return pixels;
    }

    private static RasterVertex V(float x, float y, uint color = Quarter) => new(x, y, 0f, 0f, color);

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.3f, 0.7f, 17f)]
    [InlineData(0.5f, 0.5f, 45f)]
    [InlineData(0.25f, 0.125f, 90f)]
    public void TrianglesSharingEdgesDrawEachPixelOnce(float dx, float dy, float degrees)
    {
        // A fan and a split quad drawn additively in a quarter grey: a pixel drawn twice would read half grey and a
        // gap inside would read black.
        const int spokes = 37;
        float cx = 15.5f + dx, cy = 20f + dy, r = 12f, turn = degrees * MathF.PI / 180f;
        var pixels = Draw(raster =>
        {
            raster.SetBlend(SKBlendMode.Plus);
            for (int i = 0; i < spokes; i++)
            {
                float a0 = turn + i * MathF.Tau / spokes, a1 = turn + (i + 1) * MathF.Tau / spokes;
                raster.Triangle(V(cx, cy), V(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r), V(cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r));
            }
            var q0 = V(30.2f + dx, 5.5f + dy);
            var q1 = V(45.7f, 8.1f + dy);
            var q2 = V(44.3f - dx, 36.9f);
            var q3 = V(31.4f, 33.3f - dy);
            raster.Triangle(q0, q1, q2);
            raster.Triangle(q2, q3, q0);
        });
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                uint p = pixels[y * W + x];
                Assert.True(p == 0u || p == Quarter, $"Pixel ({x}, {y}) is {p:X8}: drawn more than once.");
                float ex = x + 0.5f - cx, ey = y + 0.5f - cy;
                // Well inside the rim (which the polygon cuts short of the circle by under 0.05 px).
                if (ex * ex + ey * ey < (r - 1f) * (r - 1f))
                    Assert.True(p == Quarter, $"Pixel ({x}, {y}) inside the fan was not drawn.");
            }
        }
    }

    [Fact]
    public void TrianglesFarOffScreenAreClippedAndBrokenOnesSkipped()
    {
        var covered = Draw(r => r.Triangle(V(-1e7f, -1e7f, 0xFF112233u), V(1e7f, -1e7f, 0xFF112233u), V(0f, 1e7f, 0xFF112233u)));
        Assert.All(covered, p => Assert.Equal(0xFF112233u, p));

        var untouched = Draw(r =>
        {
            r.Triangle(V(float.NaN, 3f), V(10f, 3f), V(5f, 20f));
            r.Triangle(V(1f, 1f), V(20f, 20f), V(40f, 40f)); // no area
            r.Triangle(V(-30f, 5f), V(-10f, 5f), V(-20f, 30f)); // left of the target
            r.Triangle(V(5f, 45f), V(25f, 45f), V(15f, 90f)); // below it
            r.Triangle(V(-1e12f, 0f), V(-1e12f, 10f), V(100f, 10f)); // its rows pass far left of the target
            r.Disc(float.PositiveInfinity, 4f, 3f, 0xFFFFFFFFu);
        });
        Assert.All(untouched, p => Assert.Equal(0u, p));
    }

    [Theory]
    [InlineData(SKBlendMode.SrcOver, 0x80800000u, 0xFF0000FFu, 0xFF80007Fu)] // half red over blue
    [InlineData(SKBlendMode.SrcOver, 0x00000000u, 0xFF0000FFu, 0xFF0000FFu)] // clear leaves it
    [InlineData(SKBlendMode.Plus, 0x80C00000u, 0xFF80FF00u, 0xFFFFFF00u)] // adds, saturating per channel
    public void FlatAndShadedSpansBlendPremultipliedColours(SKBlendMode mode, uint color, uint under, uint expected)
    {
        // One span of 20 pixels (the wide path) and its 3-pixel tail; a second colour makes the shaded path run.
        foreach (uint other in new[] { color, color ^ 0x00000001u })
        {
            var pixels = Draw(r =>
            {
                r.SetBlend(mode);
                r.Triangle(V(0f, 0f, color), V(23f, 0f, other), V(23f, 40f, color));
            }, under);
            uint got = pixels[10 * W + 20];
            for (int shift = 0; shift < 32; shift += 8)
                Assert.InRange((int)((got >> shift) & 255), (int)((expected >> shift) & 255) - 1, (int)((expected >> shift) & 255) + 1);
        }
    }

    [Theory]
    [InlineData(TextureWrapMode.Clamp, FilterMode.Bilinear, 8)]
    [InlineData(TextureWrapMode.Repeat, FilterMode.Bilinear, 8)]
    [InlineData(TextureWrapMode.Repeat, FilterMode.Bilinear, 6)]
    [InlineData(TextureWrapMode.Clamp, FilterMode.Point, 8)]
    public void FramesMatchTheDrawingLibrary(TextureWrapMode wrap, FilterMode filter, int textureSize)
    {
        // The same world through the software raster and through the library alone: texture orientation, sampling,
        // tints, vertex colours and blending all show in the picture.
        using var world = new World(WorldOptions.ForTests(seed: 5));
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 32f;
        camera.BackgroundColor = new Color(0.1f, 0.15f, 0.3f);
        var tex = new Texture2D(textureSize, textureSize) { WrapMode = wrap, FilterMode = filter };
        var pixels = new Color32[textureSize * textureSize];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)(i * 37), (byte)(255 - i * 11), (byte)(i * 5 % 256), (byte)(i % 3 == 0 ? 120 : 255));
        tex.SetPixels(pixels);

        var sprite = world.CreateObject("Sprite");
        sprite.Transform.Position = new Vector3(-20f, 8f, 0f);
        sprite.Transform.LocalEulerAngles = new Vector3(0f, 0f, 23f);
        var sr = sprite.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.FromTexture(tex, pixelsPerUnit: textureSize / 30f);
        sr.Color = new Color(1f, 0.8f, 0.6f, 0.9f);

        // A fan with its texture tiled twice and vertex colours, and a flat translucent one over it.
        const int rim = 30;
        var verts = new Vector3[rim + 1];
        var uv = new Vector2[rim + 1];
        var colors = new Color[rim + 1];
        var tris = new int[rim * 3];
        uv[0] = new Vector2(1f, 1f);
        colors[0] = Color.White;
        for (int i = 0; i < rim; i++)
        {
            float a = i * MathF.Tau / rim;
            verts[i + 1] = new Vector3(MathF.Cos(a) * 22f, MathF.Sin(a) * 18f, 0f);
            uv[i + 1] = new Vector2(1f + MathF.Cos(a), 1f + MathF.Sin(a));
            colors[i + 1] = new Color(0.5f + 0.5f * MathF.Cos(a), 0.7f, 0.5f + 0.5f * MathF.Sin(a));
            tris[i * 3] = 0;
            tris[i * 3 + 1] = i + 1;
            tris[i * 3 + 2] = i == rim - 1 ? 1 : i + 2;
        }
        var fan = world.CreateObject("Fan");
        fan.Transform.Position = new Vector3(14f, -4f, 0f);
        fan.Transform.LocalEulerAngles = new Vector3(0f, 0f, -11f);
        fan.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = verts, Uv = uv, Colors = colors, Triangles = tris };
        fan.AddComponent<MeshRenderer>().SharedMaterial = new Material { MainTexture = tex, Color = new Color(1f, 1f, 0.9f) };
        var glass = world.CreateObject("Glass");
        glass.Transform.Position = new Vector3(4f, 10f, 0f);
        glass.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = verts, Triangles = tris };
        var glassRenderer = glass.AddComponent<MeshRenderer>();
        glassRenderer.SharedMaterial = new Material(SkiaShaders.VertexColor);
        glassRenderer.SortingOrder = 1;
        glass.GetComponent<MeshFilter>()!.Mesh.Colors = Array.ConvertAll(colors, c => new Color(c.r, c.g, c.b, 0.5f));

        var line = world.CreateObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-40f, -25f, 0f), new Vector3(-5f, -18f, 0f), new Vector3(30f, -28f, 0f)]);
        line.StartWidth = 3f;
        line.EndWidth = 6f;
        line.StartColor = new Color(1f, 1f, 0f, 0.8f);
        line.EndColor = new Color(0f, 1f, 1f, 1f);
        world.Step(1f / 60f);

        using var renderer = new SkiaRenderer();
        const int w = 96, h = 64;
        var fast = renderer.Render(world, w, h).Copy();
        using var library = new SKBitmap(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(library))
            renderer.Render(world, canvas, w, h);

        // Edge pixels may fall to either side of a line between the two rasterisers; inside, they agree.
        int off = GoldenImage.CountOff(library, fast);
        Assert.True(off <= w * h / 40, $"{off} of {w * h} pixels differ between the raster and the library.");
        fast.Dispose();
    }

    [Theory]
    // Repeated textures of sizes that are and are not powers of two, sampled bilinear and nearest, with texel
    // coordinates far either side of zero and a tint or none; turned, and upright (a span's texels on one row);
    // and clamped textures, turned and upright.
    [InlineData(6, 6, true, true, false, -5000.25f, 3000.75f, 0xFFFFFFFFu)]
    [InlineData(96, 96, true, true, false, 3000.5f, -4100.125f, 0xC0A08060u)]
    [InlineData(96, 96, true, true, true, 3000.5f, -4100.125f, 0xC0A08060u)]
    [InlineData(64, 40, true, true, true, -700.75f, 12.5f, 0xFFFFFFFFu)]
    [InlineData(7, 5, true, true, false, -17.75f, -901.5f, 0xFFFFFFFFu)]
    [InlineData(3, 16, true, false, false, -2999.5f, 45.25f, 0xC0A08060u)]
    [InlineData(96, 48, true, false, true, 1234.125f, -77.5f, 0xFFFFFFFFu)]
    [InlineData(8, 8, true, true, false, -640.5f, 1000.25f, 0xFFFFFFFFu)]
    [InlineData(60, 50, false, true, true, 3.25f, -2.5f, 0xFFFFFFFFu)]
    [InlineData(60, 50, false, true, false, 10.5f, 20.75f, 0xC0A08060u)]
    public void TexturesDrawTheSameBytesInWideAndNarrowSpans(int tw, int th, bool repeat, bool bilinear, bool upright, float u0, float v0, uint tint)
    {
        // One texture map across a square, drawn whole (spans eight pixels at a time) and as strips two pixels wide
        // (a pixel at a time): every pixel must come out the same. The map and the areas are exact in binary, so
        // both draw with the very same texel coordinates at every pixel.
        var texels = new uint[tw * th];
        for (int i = 0; i < texels.Length; i++)
        {
            uint a = i % 4 == 0 ? 0x60u : 0xFFu;
            texels[i] = (a << 24) | (((uint)(i * 53) % (a + 1)) << 16) | (((uint)(i * 29 + 7) % (a + 1)) << 8) | ((uint)(i * 97 + 3) % (a + 1));
        }
        RasterVertex At(float x, float y) => upright
            ? new(x, y, u0 + 1.5f * x, v0 + 1.25f * y, tint)
            : new(x, y, u0 + 1.5f * x + 0.5f * y, v0 - 0.75f * x + 1.25f * y, tint);
        void Quad(SoftRaster r, float x0, float x1)
        {
            r.Triangle(At(x0, 0f), At(x1, 0f), At(x1, 32f));
            r.Triangle(At(x1, 32f), At(x0, 32f), At(x0, 0f));
        }
        fixed (uint* t = texels)
        {
            var texture = new TexturePixels(t, tw, th);
            var whole = Draw(r =>
            {
                r.SetTexture(texture, repeat, bilinear);
                Quad(r, 0f, 32f);
            }, 0xFF102030u);
            var strips = Draw(r =>
            {
                r.SetTexture(texture, repeat, bilinear);
                for (int x = 0; x < 32; x += 2)
                    Quad(r, x, x + 2);
            }, 0xFF102030u);
            Assert.Contains(whole, p => p != 0xFF102030u);
            for (int i = 0; i < whole.Length; i++)
                Assert.True(whole[i] == strips[i], $"Pixel ({i % W}, {i / W}) is {whole[i]:X8} drawn whole, {strips[i]:X8} in strips.");
        }
    }

    /// <summary>A wobbly fan about (cx, cy); <paramref name="fold"/> pushes every fifth rim corner past its neighbours so triangles overlap.</summary>
    private static (RasterVertex[] Corners, ushort[] Indices) Fan(float cx, float cy, float r, int rim, uint color, bool fold)
    {
        var corners = new RasterVertex[rim + 1];
        var indices = new ushort[rim * 3];
        corners[0] = new RasterVertex(cx, cy, cx * 0.5f, cy * 0.25f, color);
        for (int i = 0; i < rim; i++)
        {
            float a = i * MathF.Tau / rim + (fold && i % 5 == 0 ? 0.6f : 0f);
            float k = r * (1f + 0.2f * MathF.Sin(i * 1.7f));
            float x = cx + MathF.Cos(a) * k, y = cy + MathF.Sin(a) * k * 0.8f;
            corners[i + 1] = new RasterVertex(x, y, x * 0.5f, y * 0.25f, color);
            indices[i * 3] = 0;
            indices[i * 3 + 1] = (ushort)(i + 1);
            indices[i * 3 + 2] = (ushort)(i == rim - 1 ? 1 : i + 2);
        }
        return (corners, indices);
    }

    [Theory]
    [InlineData(SKBlendMode.SrcOver, 0xFF3060C0u, false)]
    [InlineData(SKBlendMode.SrcOver, 0xFF3060C0u, true)]
    [InlineData(SKBlendMode.SrcOver, 0x80201040u, true)]
    [InlineData(SKBlendMode.Plus, 0x40302010u, true)]
    public void MeshFilledAsOneShapeDrawsThePixelsOfItsTriangles(SKBlendMode mode, uint color, bool fold)
    {
        // Fans of slivers over the target's edges, whole and folded over themselves (pixels under two triangles),
        // at several sub-pixel offsets: the outline fill must land on exactly the triangles' bytes.
        foreach (var (cx, cy, rim) in new[] { (20.3f, 19.7f, 97), (3.5f, 36.5f, 40), (40.25f, 2.1f, 211) })
        {
            var (corners, indices) = Fan(cx, cy, 15f, rim, color, fold);
            var one = Draw(r =>
            {
                r.SetBlend(mode);
                Assert.True(r.Shape(corners, indices));
            }, 0xFF102030u);
            var each = Draw(r =>
            {
                r.SetBlend(mode);
                for (int i = 0; i < indices.Length; i += 3)
                    r.Triangle(corners[indices[i]], corners[indices[i + 1]], corners[indices[i + 2]]);
            }, 0xFF102030u);
            for (int i = 0; i < one.Length; i++)
                Assert.True(one[i] == each[i], $"Fan at ({cx}, {cy}): pixel ({i % W}, {i / W}) is {one[i]:X8} as a shape, {each[i]:X8} as triangles.");
        }
    }

    [Fact]
    public void ShapesTakeOnlyOneColourAndOneTextureMap()
    {
        var texels = new uint[16 * 16];
        for (int i = 0; i < texels.Length; i++)
            texels[i] = (i % 16 + i / 16) % 2 == 0 ? 0xFFFFFFFFu : 0xFF204080u;
        var (corners, indices) = Fan(24f, 20f, 14f, 60, 0xFFFFFFFFu, fold: false);
        fixed (uint* t = texels)
        {
            var texture = new TexturePixels(t, 16, 16);
            uint[] shape = [], each = [];
            shape = Draw(r =>
            {
                r.SetTexture(texture, repeat: true, bilinear: true);
                Assert.True(r.Shape(corners, indices));
            });
            each = Draw(r =>
            {
                r.SetTexture(texture, repeat: true, bilinear: true);
                for (int i = 0; i < indices.Length; i += 3)
                    r.Triangle(corners[indices[i]], corners[indices[i + 1]], corners[indices[i + 2]]);
            });
            // One texture plane for the mesh rather than one per triangle: the same picture but for rounding.
            for (int i = 0; i < shape.Length; i++)
            {
                for (int c = 0; c < 32; c += 8)
                    Assert.InRange((int)((shape[i] >> c) & 255) - (int)((each[i] >> c) & 255), -3, 3);
            }

            var bent = (RasterVertex[])corners.Clone();
            bent[7].U += 0.5f;
            var mixed = (RasterVertex[])corners.Clone();
            mixed[3].Color = 0xFF00FF00u;
            var untouched = Draw(r =>
            {
                r.SetTexture(texture, repeat: true, bilinear: true);
                Assert.False(r.Shape(bent, indices));
                Assert.False(r.Shape(mixed, indices));
                r.ClearTexture();
                Assert.True(r.Shape(bent, indices)); // untextured, the texel coordinates do not matter
                Assert.False(r.Shape(mixed, indices));
            });
            Assert.Contains(untouched, p => p != 0u);
        }
    }

    [Theory]
    // An opaque copy over the whole target hides what came before; a partial one, or see-through texels, do not.
    [InlineData(0, 0, W, H, true, 1)]
    [InlineData(0, 0, W, H - 1, true, 3)]
    [InlineData(0, 0, W, H, false, 3)]
    public void An_opaque_copy_over_the_whole_target_leaves_what_it_hides_undrawn(int x0, int y0, int x1, int y1, bool opaque, int recorded)
    {
        var texels = new uint[W * H];
        for (int i = 0; i < texels.Length; i++)
            texels[i] = 0xFF000000u | (uint)(i * 2654435761u >> 8);
        int left = -1;
        uint[] picture;
        fixed (uint* t = texels)
        {
            var texture = new TexturePixels(t, W, H);
            picture = Draw(raster =>
            {
                raster.Clear(0xFF102030u);
                raster.Triangle(V(2f, 2f, 0xFFFF0000u), V(30f, 5f, 0xFFFF0000u), V(10f, 35f, 0xFFFF0000u));
                raster.Blit(x0, y0, x1, y1, texture, x0, y0, 0xFFFFFFFFu, opaque);
                left = raster.Recorded;
            });
        }
        Assert.Equal(recorded, left);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (x < x1 && y < y1)
                    Assert.Equal(texels[y * W + x], picture[y * W + x]);
    }

    [Fact]
    public void A_raster_with_a_frames_room_records_the_busiest_frame_without_allocating()
    {
        // As many triangles as the room holds, and its shapes sharing its edges (hexadecagons: 16 edges each).
        const int sides = 16;
        int shapes = Math.Min(SoftRaster.FrameShapes, SoftRaster.FrameEdges / sides);
        var corners = new RasterVertex[sides];
        var indices = new ushort[3 * (sides - 2)];
        for (int k = 0; k < sides - 2; k++)
            (indices[3 * k], indices[3 * k + 1], indices[3 * k + 2]) = (0, (ushort)(k + 1), (ushort)(k + 2));
        var pixels = new uint[W * H];
        long Record(SoftRaster raster)
        {
            fixed (uint* p = pixels)
            {
                raster.Threads = 1;
                raster.Begin((IntPtr)p, W, H, W * 4);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < SoftRaster.FrameCommands - shapes; i++)
                    raster.Triangle(V(1f + i % 40, 2f), V(3f + i % 40, 30f), V(6f + i % 40, 12f));
                for (int i = 0; i < shapes; i++)
                {
                    for (int c = 0; c < sides; c++)
                    {
                        float a = c * MathF.Tau / sides;
                        corners[c] = V(24f + (i % 7) + 10f * MathF.Cos(a), 20f + 10f * MathF.Sin(a));
                    }
                    Assert.True(raster.Shape(corners, indices));
                }
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                raster.End();
                return used;
            }
        }

        var plain = new SoftRaster();
        Assert.True(Record(plain) > 0, "a raster without the room should have grown");
        var reserved = new SoftRaster();
        reserved.ReserveFrame();
        Assert.Equal(0, Record(reserved));
    }
    // A mesh that fills only the first part of its arrays (the rest zeros, their triangles all on vertex 0), as the
    // goo does, draws what its used part alone draws and what the same mesh with a colour at every vertex draws
    // (which takes every vertex); so does one with a triangle on a single vertex amid the rest.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FlatMeshWithUnusedZerosDrawsWhatItsUsedPartDraws(bool singleVertexAmid)
    {
        Vector3[] used = [new(-10f, -8f, 0f), new(12f, -6f, 0f), new(3f, 14f, 0f), new(-14f, 10f, 0f), new(16f, 12f, 0f)];
        int[] tris = singleVertexAmid ? [0, 1, 2, 3, 3, 3, 0, 2, 3, 2, 1, 4] : [0, 1, 2, 0, 2, 3, 2, 1, 4];
        var padded = new Vector3[used.Length + 40];
        used.CopyTo(padded, 0);
        var paddedTris = new int[tris.Length + 60];
        tris.CopyTo(paddedTris, 0);

        static uint[] Picture(Vector3[] vertices, int[] triangles, bool colourEach = false)
        {
            using var scene = new SkiaScene();
            var o = scene.World.CreateObject("Goo");
            o.Transform.Position = new Vector3(2.5f, -1.25f, 0f);
            var mesh = new Mesh { Vertices = vertices, Triangles = triangles };
            if (colourEach)
                mesh.Colors = Enumerable.Repeat(Color.White, vertices.Length).ToArray();
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.4f, 0.8f, 0.75f, 0.9f) };
            var bitmap = scene.Draw();
            return MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan()).ToArray();
        }

        var alone = Picture(used, tris);
        Assert.Contains(alone, p => p != alone[0]);
        Assert.Equal(alone, Picture(padded, paddedTris));
        Assert.Equal(Picture(padded, paddedTris, colourEach: true), Picture(padded, paddedTris));
    }
}
