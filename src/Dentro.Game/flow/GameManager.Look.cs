using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

public partial class GameManager
{
    /// <summary>Tile texture by world, read by the tile set-up.</summary>
    public List<Texture2D> mainTileTexture = [];

    /// <summary>The shared platform materials tinted by world.</summary>
    public List<Material> mainPlatformMaterial = [];

    /// <summary>The shared rounded-platform material.</summary>
    public Material? roundedPlaform;

    /// <summary>The blurred backdrop; its sprite name comes from <see cref="blurDecoNames"/>.</summary>
    public UiSprite? blurDecoSprite;

    // The materials are shared, so every renderer using them changes with them.
    partial void ApplyWorldLook(int w)
    {
        if (blurDecoSprite != null && TryWorldEntry(blurDecoNames, w, nameof(blurDecoNames), out var backdrop))
        {
            blurDecoSprite.SpriteName = backdrop ?? string.Empty;
            blurDecoSprite.FitToSpritePixels();
        }
        // The platform materials draw the world's tile pattern.
        if (w < mainTileTexture.Count && mainTileTexture[w] is { } tile && tile != null)
            foreach (var material in mainPlatformMaterial)
                if (material != null)
                    material.MainTexture = tile;
        if (TryWorldEntry(worldColor, w, nameof(worldColor), out var color))
            foreach (var material in mainPlatformMaterial)
                if (material != null)
                    material.Color = color;
        if (roundedPlaform != null && TryWorldEntry(roundedPlaformColor, w, nameof(roundedPlaformColor), out var rounded))
            roundedPlaform.Color = rounded;
    }
}
