/*
 * Tests the component that turns a sprite object into a waving grid mesh. Picture makes a striped
 * sprite and Wavy an object that carries it; adding WavySprite replaces the SpriteRenderer with a
 * mesh and folds the sprite's pixel size and flip into the object's scale. A world step then
 * builds the grid and passes the settings to the material, whose numbers
 * WavySpriteShader.Displacement turns into vertex movement. The last test draws two such objects
 * with the Skia renderer and compares the picture with a stored one.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tests;
using Dentro.Game;
using Dentro.Skia;
using Dentro.Skia.Tests.Golden;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Decoration;

public class WavySpriteTests
{
    private const float Frame = 1f / 60f;

    private static Sprite Picture(int w, int h, float ppu = 100f, Vector2? pivot = null)
    {
        var tex = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Pixels run row by row: at w = 200, index 450 is x = 50, y = 2. A stripe is w / 8
            // pixels wide but at least 1, which keeps very narrow pictures from dividing by zero.
            int x = i % w, y = i / w;
            // Stripes across and a band up, so a wave shows as bent lines.
            bool stripe = (x / Math.Max(1, w / 8)) % 2 == 0;
            pixels[i] = y < h / 5 ? new Color32(40, 90, 40) : stripe ? new Color32(240, 200, 60) : new Color32(200, 60, 60);
        }
        tex.SetPixels(pixels);
        return new Sprite(tex, new Rect(0, 0, w, h), pivot ?? new Vector2(w / 2f, h / 2f), ppu);
    }

    private static WavySprite Wavy(EngineWorld world, Sprite sprite, bool flipX = false, Vector3? scale = null)
    {
        var o = world.CreateObject("Flag");
        o.Transform.LocalScale = scale ?? Vector3.One;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.FlipX = flipX;
        r.Color = new Color(1f, 0.9f, 0.8f);
        r.SortingLayerName = "Foreground";
        r.SortingOrder = 3;
        // Comes last, because the conversion happens as the component is added and relies on the
        // sprite, flip, colour and sorting set on the renderer above.
        return o.AddComponent<WavySprite>();
    }

    [Fact]
    public void Sprite_object_becomes_a_grid_mesh_covering_the_same_area()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var w = Wavy(world, Picture(200, 100));
        world.Step(Frame);

        Assert.Null(w.GetComponent<SpriteRenderer>());
        // The scale becomes the longer side in pixels, here 200 on both axes, and the shorter side
        // shows in meshHeight as 100 / 200 = 0.5.
        Assert.Equal(new Vector3(200, 200, 1), w.Transform.LocalScale);
        Assert.Equal((1f, 0.5f), (w.meshWidth, w.meshHeight));
        var mesh = w.GetComponent<MeshFilter>()!.SharedMesh!;
        // Two divisions per axis, the default, give 2 + 2 = 4 points per axis and 4 * 4 = 16
        // vertices.
        Assert.Equal(16, mesh.VertexCount);
        // At 100 pixels per unit the mesh is 1 / 100 wide, centred on the pivot; times the scale
        // of 200 that is 2 units in the world.
        Assert.Equal(new Vector3(-0.005f, -0.0025f, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(0.005f, 0.0025f, 0), mesh.Bounds.Max);
        // The renderer's area in the world: 2 by 1 units, as the sprite had.
        var size = w.GetComponent<MeshRenderer>()!.Bounds.Size;
        Assert.Equal(2f, size.x, 1e-4f);
        Assert.Equal(1f, size.y, 1e-4f);
        var r = w.GetComponent<MeshRenderer>()!;
        Assert.Equal(("Foreground", 3), (r.SortingLayerName, r.SortingOrder));
        Assert.Equal(WavySprite.ShaderName, r.SharedMaterial!.Shader);
        Assert.Equal(new Color(1f, 0.9f, 0.8f), r.SharedMaterial.Color);
    }

    [Fact]
    public void A_flipped_sprite_converts_into_a_negative_scale()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var w = Wavy(world, Picture(50, 80), flipX: true, scale: new Vector3(2, 1, 1));
        // The longer side is 80, so x becomes 80 * 2 = 160 with its sign turned by the flip, and y
        // is 80 * 1. No frame has run yet, so adding the component is enough to convert.
        Assert.Equal(new Vector3(-160, 80, 1), w.Transform.LocalScale);
        world.Step(Frame);
        Assert.Equal((50f / 80f, 1f), (w.meshWidth, w.meshHeight));
    }

    [Fact]
    public void Grid_of_two_by_two_divisions_fills_nine_cells_and_leaves_spare_indices_empty()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var w = Wavy(world, Picture(100, 100));
        world.Step(Frame);

        var t = w.Triangles;
        // The array has 6 places for each of the 16 vertices, 96 in all, but 3 * 3 cells fill only
        // 54. The rest stay 0: triangles with all corners on one vertex, which cover no area.
        Assert.Equal(96, t.Length);
        // The first cell: bottom-left, top-left, top-right and top-right, bottom-right, bottom-left.
        Assert.Equal([0, 4, 5, 5, 1, 0], t[..6]);
        Assert.Equal([10, 14, 15, 15, 11, 10], t[48..54]);
        Assert.All(t[54..], i => Assert.Equal(0, i));
        var mesh = w.GetComponent<MeshFilter>()!.SharedMesh!;
        // Second set: (row fraction, column fraction); the first set: the sprite's texture coordinates.
        Assert.Equal(new Vector3(1f / 3f, 2f / 3f, 0), mesh.Uv2[4 + 2]);
        // Vertex 4 + 2 is row 1, column 2. The texture set puts the column first, (2/3, 1/3), the
        // other way round from the second set.
        Assert.True((new Vector2(2f / 3f, 1f / 3f) - mesh.Uv[4 + 2]).Magnitude < 1e-6f);
        Assert.Empty(mesh.Colors);
    }

    [Fact]
    public void Packed_sprite_maps_into_its_rectangle_of_the_texture()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var tex = new Texture2D(400, 200);
        // The rectangle spans 100 to 300 of 400 across and 50 to 150 of 200 up, which is 0.25 to
        // 0.75 both ways.
        var sprite = new Sprite(tex, new Rect(100, 50, 200, 100), new Vector2(0, 0), 100f);
        var w = Wavy(world, sprite);
        world.Step(Frame);
        var mesh = w.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(new Vector2(0.25f, 0.25f), mesh.Uv[0]);
        Assert.Equal(new Vector2(0.75f, 0.75f), mesh.Uv[^1]);
        // Pivot at the bottom-left: the mesh starts at the origin.
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
    }

    [Theory]
    [InlineData(WavySprite.objSides.Top, 2)]
    [InlineData(WavySprite.objSides.Right, 1)]
    [InlineData(WavySprite.objSides.Bottom, 4)]
    [InlineData(WavySprite.objSides.Left, 3)]
    [InlineData(WavySprite.objSides.None, 0)]
    public void Settings_reach_the_material(WavySprite.objSides side, int value)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var w = Wavy(world, Picture(64, 64));
        world.Step(Frame);
        w.staticSide = side;
        w.waveDirection = WavySprite.waveDirections.Horizontal;
        w.waveForce = 0.2f;
        world.Step(Frame);
        var m = w.mat!;
        Assert.Equal(value, m.GetFloat("_StaticSide"));
        Assert.Equal(0f, m.GetFloat("_WaveDirection"));
        Assert.Equal(0.2f, m.GetFloat("_WaveForce"));
        Assert.Equal(10f, m.GetFloat("_WaveFrequency"));
        Assert.Equal(0.5f, m.GetFloat("_WaveSpeed"));
        Assert.NotNull(m.MainTexture);
    }

    [Fact]
    public void Mesh_is_rebuilt_only_when_a_setting_changes_and_presets_apply_next_frame()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var w = Wavy(world, Picture(64, 64));
        world.Step(Frame);
        var mesh = w.GetComponent<MeshFilter>()!.SharedMesh!;
        int version = mesh.Version;
        world.Step(Frame);
        Assert.Equal(version, mesh.Version);

        w.LoadNewPreset(new WavySpriteVariablePresets { Label = "Weed", DivisionsX = 1, DivisionsY = 5, StaticSide = WavySprite.objSides.Bottom });
        // LoadNewPreset changes the fields at once, but the mesh keeps its old 16 vertices until
        // the next step, when it gets (1 + 2) * (5 + 2) = 21.
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(1, w.divisionsX);
        world.Step(Frame);
        Assert.Equal(3 * 7, mesh.VertexCount);
        Assert.Same(mesh, w.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(4f, w.mat!.GetFloat("_StaticSide"));

        long bytes = SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 60; i++)
                world.Step(Frame);
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Without_a_sprite_the_mesh_stays_empty()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var o = world.CreateObject("Empty");
        var w = o.AddComponent<WavySprite>();
        world.Step(Frame);
        Assert.Equal(0, o.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Equal(1f, w.meshWidth);
    }

    [Theory]
    [InlineData(1f, 3f, 0f, 0f)]  // vertical wave, left side still: nothing moves at the left edge
    [InlineData(1f, 3f, 1f, 1f)]
    [InlineData(0f, 4f, 0.5f, 0f)] // horizontal wave, bottom still
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    public void Wave_keeps_the_static_side_still(float direction, float side, float u, float v)
    {
        var m = new Material(WavySprite.ShaderName);
        m.SetFloat("_WaveDirection", direction);
        m.SetFloat("_StaticSide", side);
        m.SetFloat("_WaveFrequency", 4f);
        m.SetFloat("_WaveForce", 0.1f);
        m.SetFloat("_WaveSpeed", 1f);
        float largest = 0f;
        // The wave swings to and fro, so one moment says little about its size. Sixty samples over
        // a second find the peak.
        for (int i = 0; i < 60; i++)
        {
            var d = WavySpriteShader.Displacement(u, v, 2f, m, i / 60f);
            // Vertical waves move vertices up and down only, horizontal ones sideways only.
            Assert.Equal(0f, direction == 1f ? d.x : d.y);
            largest = MathF.Max(largest, d.Magnitude);
        }
        // The weight is 0 at the still edge and 1 at the opposite one; with no still side it is 1
        // throughout. The peak is then 2 * 0.1 * weight, from the third argument and the force.
        float weight = side switch { 3f => u, 4f => v, _ => 1f };
        Assert.Equal(0.2f * weight, largest, 0.01f);
    }

    [Fact]
    public void Golden_waving_flag_drawn_without_allocating()
    {
        const int width = 96, height = 64;
        using var world = new EngineWorld(WorldOptions.ForTests());
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        // Half the height as orthographic size makes one world unit one pixel, so at 1 pixel per
        // unit the 60 by 40 picture covers 60 by 40 pixels.
        camera.OrthographicSize = height / 2f;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        world.Rendering.ScreenWidth = width;
        world.Rendering.ScreenHeight = height;
        var flag = Wavy(world, Picture(60, 40, ppu: 1f));
        flag.Transform.Position = new Vector3(-14, 4, 0);
        flag.divisionsX = 10;
        flag.divisionsY = 4;
        flag.staticSide = WavySprite.objSides.Left;
        flag.waveFrequency = 8f;
        flag.waveForce = 0.08f;
        var weed = Wavy(world, Picture(16, 40, ppu: 1f));
        weed.Transform.Position = new Vector3(34, -8, 0);
        weed.LoadNewPreset(4, 8, WavySprite.waveDirections.Horizontal, WavySprite.objSides.Bottom, 6f, 0.15f, 0.5f);
        // Twenty fixed steps bring the wave to the same phase on each run, which the comparison
        // with a stored image depends on.
        for (int i = 0; i < 20; i++)
            world.Step(Frame);
        using var renderer = new SkiaRenderer();

        // Compared before the measured loop, since further steps move the wave on.
        GoldenImage.AssertMatches("wavy-sprite", renderer.Render(world, width, height));

        // Waving and drawing a steady scene allocate nothing.
        long bytes = SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                world.Step(Frame);
                renderer.Render(world, width, height);
            }
        });
        Assert.Equal(0, bytes);
    }
}
