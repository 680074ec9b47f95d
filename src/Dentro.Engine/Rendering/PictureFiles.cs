using Dentro.Engine.Content;
using Dentro.Engine.Interface;

namespace Dentro.Engine.Rendering;

/// <summary>
/// What pictures load as when no renderer has installed its own loaders (headless tests, tools): a texture or
/// sprite whose file exists is a white stand-in of <see cref="Texture2D.PlaceholderSize"/> pixels without pixels of
/// its own, an atlas file (JSON) is read with stand-in textures, and an atlas the renderer draws from the art
/// manifest (<see cref="UiAtlas.ArtAtlasPrefix"/>) is an empty stand-in. A missing file is still a missing asset.
/// </summary>
public static class PictureFiles
{
    /// <summary>Registers the stand-in loaders for every library (the renderer's own loaders win where installed).</summary>
    public static void RegisterStandIns()
    {
        ContentLibrary.RegisterLoader(static (lib, path) => lib.Exists(path) ? StandIn(path) : null);
        ContentLibrary.RegisterLoader(static (lib, path) => lib.Exists(path) ? Sprite.FromTexture(StandIn(path)) : null);
        ContentLibrary.RegisterLoader(static (lib, path) =>
        {
            if (path.StartsWith(UiAtlas.ArtAtlasPrefix, StringComparison.Ordinal))
                return new UiAtlas(StandIn(path));
            return lib.TryReadText(path, out var json) ? UiAtlas.FromJson(json, p => lib.Load<Texture2D>(p)) : null;
        });
    }

    private static Texture2D StandIn(string path) => new(Texture2D.PlaceholderSize, Texture2D.PlaceholderSize)
    {
        Name = System.IO.Path.GetFileNameWithoutExtension(path),
        Path = path,
    };
}
