/*
 * Checks that pixel memory kept outside the collected heap comes back by both routes: disposing
 * the art installed for a world, and collecting a texture that nothing refers to any more. The
 * second route is measured with a static byte count, TextureImage.WritableBytes, so a texture made
 * elsewhere at the same moment would spoil the sum. That is why the collection has parallel
 * running turned off.
 */
using System.Runtime.CompilerServices;
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Skia.Tests.Art;

/// <summary>Pixels live outside the collected heap: an ended run gives back what it drew, and a dropped run-time texture frees its pixels.</summary>
[Collection(nameof(ArtReleaseTests))]
[CollectionDefinition(nameof(ArtReleaseTests), DisableParallelization = true)]
public sealed class ArtReleaseTests
{
    private const string Manifest = """
        { "cameraSize": 300, "canvasHeight": 1080, "atlases": { "level": { "space": "world", "sprites": { "a": "level/a.svg" } } } }
        """;

    private const string Bar = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"50\" height=\"12\"><rect width=\"50\" height=\"12\" fill=\"#E07020\"/></svg>";

    [Fact]
    public void Disposed_art_gives_back_the_pixels_of_its_atlases_and_textures()
    {
        using var world = new World(WorldOptions.ForTests());
        world.MakeCurrent();
        var content = ContentLibrary.FromMemory(new Dictionary<string, string>
        {
            ["art/art.json"] = Manifest,
            ["art/level/a.svg"] = Bar,
            ["art/terrain/tile.svg"] = Bar,
        });
        world.Content = content;
        var art = SkiaBackend.Install(world, content, 720, null);
        var atlas = content.Load<UiAtlas>("art/atlas/level")!;
        var tile = content.Load<Texture2D>("art/terrain/tile.svg")!;
        Assert.NotNull(SkiaTextures.ImageFor(atlas.Texture));
        Assert.NotNull(SkiaTextures.ImageFor(tile));

        art.Dispose();
        // The second call checks that disposing twice does no harm.
        art.Dispose();

        Assert.Null(SkiaTextures.ImageFor(atlas.Texture));
        Assert.Null(SkiaTextures.ImageFor(tile));
        Assert.Null(art.AtlasPng("level"));
    }

    /// <summary>
    /// Kept out of line so that the texture's reference dies with this frame. Inlined, it could
    /// stay reachable from the test during the collection, and the count would not fall.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawAndDrop()
    {
        var texture = new Texture2D(64, 32);
        texture.SetPixels(new Color32[64 * 32]);
        Assert.NotNull(SkiaTextures.ImageFor(texture));
    }

    [Fact]
    public void A_run_time_texture_dropped_without_a_release_frees_its_pixels_when_collected()
    {
        // Textures other tests dropped are collected first, so only this one's pixels are counted.
        Collect();
        long before = TextureImage.WritableBytes;
        DrawAndDrop();
        // 64 x 32 pixels at 4 bytes each add 8192 bytes.
        Assert.Equal(before + 64 * 32 * 4, TextureImage.WritableBytes);

        Collect();

        Assert.Equal(before, TextureImage.WritableBytes);
    }

    private static void Collect()
    {
        // An object with a finalizer is reclaimed only by a collection after that finalizer has
        // run, so one round is not enough.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
