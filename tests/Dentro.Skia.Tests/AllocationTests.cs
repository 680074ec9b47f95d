/*
 * Measures that drawing settled scenes allocates no managed memory, and that content switched on
 * later costs nothing in its first frame. Every test first draws a few frames so that one-time
 * work is done, then reads the calling thread's allocation counter around the frames that matter.
 * A measurement may be repeated up to three times and passes once it reads zero. The tests on
 * content switched on later share one helper, which builds a new world per attempt, keeps one
 * renderer throughout and also compares the picture with a new renderer's.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Loop;
using Dentro.Engine.Rendering;

namespace Dentro.Skia.Tests;

public class AllocationTests
{
    [Fact]
    public void SteadyFrameDrawAndVisibilityAllocateNothing()
    {
        using var s = new SkiaScene();
        var tex = new Texture2D(2, 2);
        tex.SetPixels([new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255), new Color32(255, 255, 255)]);
        s.Quad(-20, 10, 10, Color.Red);
        s.Quad(-5, 10, 10, Color.White).SharedMaterial!.MainTexture = tex;
        var coloured = s.Quad(10, 10, 10, Color.White).GetComponent<MeshFilter>()!.Mesh;
        coloured.Colors = [Color.Red, Color.Green, Color.Blue, Color.White];
        var bent = s.Quad(25, 10, 10, Color.White);
        bent.SharedMaterial!.MainTexture = tex;
        var bentMesh = bent.GetComponent<MeshFilter>()!.Mesh;
        // One corner is moved so the textured mesh is no longer the plain quad. The element is
        // written straight into Vertices, so MarkChanged has to tell the mesh about it.
        bentMesh.Vertices[2] = new Vector3(7, 6, 0);
        bentMesh.MarkChanged();
        // Rules other than the default, and a name nobody registered (logged on the first frame only).
        s.Quad(-20, -5, 6, Color.Red).SharedMaterial!.Shader = SkiaShaders.Additive;
        s.Quad(-10, -5, 6, Color.Red).SharedMaterial!.Shader = "Test/Unregistered";
        var sprite = s.World.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        // At 0.2 pixels a unit the 2-texel picture is 10 units wide, while Size below asks for 12
        // by 8, so the slices have to stretch.
        sprite.Sprite = Sprite.FromTexture(tex, pixelsPerUnit: 0.2f);
        sprite.DrawMode = SpriteDrawMode.Sliced;
        sprite.Sprite.Border = new Vector4(0.5f, 0.5f, 0.5f, 0.5f);
        sprite.Size = new Vector2(12, 8);
        var line = s.World.CreateObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-30, -20, 0), new Vector3(0, -10, 0), new Vector3(30, -20, 0)]);
        line.Loop = true;
        var text = s.World.CreateObject("Text").AddComponent<TextMesh>();
        text.FontSize = 60;
        text.Text = "Score 12\nLives 3";
        var ps = s.World.CreateObject("Particles").AddComponent<ParticleSystem>();
        // Motionless particles that live 1000 seconds, with emission stopped, keep the count at
        // 20: the test draws at most 65 frames of 1/60 s, little more than a second.
        ps.StartSpeed = 0f;
        ps.StartLifetime = 1000f;
        ps.Emit(20);
        ps.Stop();

        // In bands on every core, so the drawing threads' share is measured too.
        s.Renderer.Threads = Environment.ProcessorCount;
        var rw = s.World.Rendering;
        // Five unmeasured frames let first-use work happen before counting: compiled methods, kept
        // pictures, and the log line for the unregistered shader.
        for (int i = 0; i < 5; i++)
        {
            s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
            rw.Run(FramePhase.Draw, 1f / 60f);
        }

        // The runtime may allocate once on its own (a late tier-up on a loaded machine); steady state means some
        // run of 20 frames allocates nothing, and a real per-frame allocation shows in every run.
        long allocated = long.MaxValue;
        // The counter read below covers the calling thread only, so the renderer's own count
        // stands in for its drawing threads. It is taken once, before all attempts: a byte
        // allocated there in any attempt fails the test, with no second chance.
        long drawingThreads = s.Renderer.DrawingThreadBytes;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
                rw.Run(FramePhase.Draw, 1f / 60f);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        Assert.Equal(drawingThreads, s.Renderer.DrawingThreadBytes);
        // Guards against a pass from drawing nothing: six quads, the sprite, the line, the text
        // and the particles make 10. It runs after the counting, so its own cost does not matter.
        Assert.Equal(10, rw.CollectDrawList(s.Camera).Length);
    }

    [Fact]
    public void SteadyFramesOfRasteredInterfaceKeptTextsAndSoftBlockLayersAllocateNothing()
    {
        using var s = new SkiaScene();
        // Fills the scene with the interface under test. The loops below run the interface's Draw
        // phase where the test above runs the rendering world's.
        Interface.SkiaInterfaceTests.BusyInterface(s);
        s.Renderer.Threads = Environment.ProcessorCount;
        var ui = s.World.Interface;
        for (int i = 0; i < 5; i++)
        {
            s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
            ui.Run(FramePhase.Draw, 1f / 60f);
        }

        // Starting from the largest value lets the loop begin, and keeps the assertion from
        // passing unless an attempt really measured zero.
        long allocated = long.MaxValue;
        long drawingThreads = s.Renderer.DrawingThreadBytes;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
                ui.Run(FramePhase.Draw, 1f / 60f);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        Assert.Equal(drawingThreads, s.Renderer.DrawingThreadBytes);
    }

    [Fact]
    public void Pieces_of_several_tiled_materials_on_one_tile_draw_without_tinting_it_every_frame()
    {
        using var s = new SkiaScene();
        var tile = new Texture2D(4, 4);
        var pixels = new Color32[16];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = i % 2 == 0 ? new Color32(200, 200, 200) : new Color32(90, 90, 90);
        tile.SetPixels(pixels);
        // The world's platforms and a second kind of piece, each in its own tint of the same tile, drawn in turn.
        foreach (var (x, y, colour) in new[] { (-16f, 6f, Color.Red), (0f, 6f, Color.Green), (16f, 6f, Color.Red), (-16f, -14f, Color.Blue) })
        {
            // Red comes back after green, so four pieces share three tints of one tile. A renderer
            // that kept just the latest tint would have to tint again within every frame.
            var quad = s.Quad(x, y, 12f, colour);
            var m = quad.SharedMaterial!;
            m.Shader = "Custom/TiledPlatform";
            m.SetFloat("_TileSize", 4f);
            m.MainTexture = tile;
        }
        var rw = s.World.Rendering;
        for (int i = 0; i < 5; i++)
        {
            s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
            rw.Run(FramePhase.Draw, 1f / 60f);
        }
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
                rw.Run(FramePhase.Draw, 1f / 60f);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_tiled_piece_of_its_own_tint_first_switched_on_in_play_allocates_nothing_and_draws_as_a_fresh_renderer_would()
    {
        // A tiled piece at x in colour, its 4-texel tile over 4 world units; each world makes its own tile picture.
        static MeshRenderer Piece(SkiaScene s, float x, Color colour)
        {
            var tile = new Texture2D(4, 4);
            var pixels = new Color32[16];
            // Texels 0, 3, 6, 9, 12 and 15 are light, a pattern that shifts from row to row, so a
            // tile drawn out of place changes the picture compared later.
            for (int i = 0; i < pixels.Length; i++)
                pixels[i] = i % 3 == 0 ? new Color32(220, 220, 220) : new Color32(60, 60, 60);
            tile.SetPixels(pixels);
            var quad = s.Quad(x, 0f, 12f, colour);
            var m = quad.SharedMaterial!;
            m.Shader = TiledPlatformShader.Name;
            m.SetFloat(TiledPlatformShader.TileSizeProperty, 4f);
            m.MainTexture = tile;
            return quad;
        }
        using var first = new SkiaScene();
        var renderer = first.Renderer;
        // The shared renderer has met only the red tint before the later worlds arrive, which
        // leaves their blue one new to it.
        Piece(first, -10f, Color.Red);
        for (int i = 0; i < 3; i++)
            renderer.Render(first.World, SkiaScene.Width, SkiaScene.Height);

        AssertLaterWorldSwitchOnAllocatesNothing(renderer, later =>
        {
            // The red piece stays visible, while the blue one is returned to be switched off and
            // on, so its tint is first needed in the counted frame.
            Piece(later, -10f, Color.Red);
            return Piece(later, 6f, Color.Blue).Owner;
        }, "The piece drawn with the tile tinted ahead differs from a fresh drawing.");
    }

    // Up to three later worlds (the runtime may allocate once): each builds its pieces, draws a few frames with the
    // one it returns switched off, switches it on and steps; the next frame must allocate nothing and match a fresh
    // renderer's drawing.
    private static void AssertLaterWorldSwitchOnAllocatesNothing(SkiaRenderer renderer, Func<SkiaScene, SceneObject> build, string differs)
    {
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            // Each attempt needs a new world: in the previous one the piece has already been
            // drawn, and a second try there would no longer test a first appearance.
            using var later = new SkiaScene();
            var switched = build(later);
            // Switched off before the first frame, so in the three frames below the renderer can
            // only prepare for the piece and never draws it.
            switched.SetActive(false);
            for (int i = 0; i < 3; i++)
                renderer.Render(later.World, SkiaScene.Width, SkiaScene.Height);
            switched.SetActive(true);
            // The step stays outside the count, as does the switching on; only the cost of
            // rendering is measured.
            later.World.Step(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var picture = renderer.Render(later.World, SkiaScene.Width, SkiaScene.Height);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Bytes is read after the count is closed, so whatever reading it costs is left out.
            var kept = picture.Bytes;
            // A renderer with no kept state gives the reference. The pictures are compared in
            // every attempt, including one that allocated.
            using var fresh = new SkiaRenderer();
            Assert.True(kept.AsSpan().SequenceEqual(fresh.Render(later.World, SkiaScene.Width, SkiaScene.Height).Bytes), differs);
        }
        Assert.Equal(0, allocated);
    }

    // A soft block with a 4-texel tile over 4 world units.
    private static (SceneObject Block, Texture2D Tile) TexturedSoftBlock(SkiaScene s)
    {
        var tile = new Texture2D(4, 4);
        var pixels = new Color32[16];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = i % 3 == 0 ? new Color32(220, 220, 220) : new Color32(60, 60, 60);
        tile.SetPixels(pixels);
        var block = s.World.CreateObject("Soft block");
        // The collider's path and the mesh use the same four uneven corners, in the same order;
        // the two triangles split the shape along the line from corner 0 to corner 2.
        block.AddComponent<Dentro.Engine.Physics2D.PolygonCollider2D>().SetPath(0, [new(-10f, -8f), new(12f, -8f), new(11f, 7f), new(-9f, 8f)]);
        block.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = [new(-10, -8, 0), new(12, -8, 0), new(11, 7, 0), new(-9, 8, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        var material = new Material(SoftBlockShader.Name) { Color = new Color(0.3f, 0.8f, 0.6f), MainTexture = tile };
        material.SetFloat("_TileSize", 4f);
        block.AddComponent<MeshRenderer>().SharedMaterial = material;
        return (block, tile);
    }

    [Fact]
    public void A_textured_soft_block_coming_into_view_in_a_later_world_allocates_nothing()
    {
        using var first = new SkiaScene();
        var renderer = first.Renderer;
        // Gives the renderer a soft block of the same shape and colour to build its state on; the
        // later blocks differ in having a tile texture object of their own.
        TexturedSoftBlock(first);
        for (int i = 0; i < 3; i++)
            renderer.Render(first.World, SkiaScene.Width, SkiaScene.Height);

        // Each later world has its own tile picture, as a level loads its own art (the runtime may allocate once).
        AssertLaterWorldSwitchOnAllocatesNothing(renderer, later =>
        {
            var (block, tile) = TexturedSoftBlock(later);
            // Asking for the tile's picture while the world is being built keeps the making of it
            // out of the counted frame.
            Assert.NotNull(SkiaTextures.ImageFor(tile));
            return block;
        }, "The block drawn with the kept state differs from a fresh drawing.");
    }

    [Fact]
    public void A_textured_soft_block_under_a_zoom_going_back_and_forth_allocates_nothing()
    {
        using var s = new SkiaScene();
        TexturedSoftBlock(s);
        // One world unit a pixel draws the 4-texel tile over 4 pixels (sampled nearest), two a pixel over 8 (smoothly).
        void Frame(int i)
        {
            // The orthographic size is half the visible height. For a picture 100 pixels high, 50
            // shows 100 units, one a pixel, and 25 shows 50 units, two pixels each.
            s.Camera.OrthographicSize = i % 2 == 0 ? SkiaScene.Height / 2f : SkiaScene.Height / 4f;
            s.World.Step(1f / 60f);
            s.Renderer.Render(s.World, SkiaScene.Width, SkiaScene.Height);
        }
        // Six frames visit both zooms three times. They end on an odd frame and the counted runs
        // start on an even one and end on an odd one, so every counted frame changes the zoom. The
        // count takes in the world's step as well.
        for (int i = 0; i < 6; i++)
            Frame(i);

        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
                Frame(i);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
    }
}
