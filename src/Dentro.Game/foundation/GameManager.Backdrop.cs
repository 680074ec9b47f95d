using Dentro.Engine.Interface;

namespace Dentro.Game;

public partial class GameManager
{
    /// <summary>The blurred backdrop; a level shows its world's sprite of the backdrop atlas.</summary>
    public UiSprite? blurDecoSprite;

    // The backdrop takes its world's sprite at the sprite's own pixel size.
    partial void ApplyBackdrop(int w)
    {
        if (blurDecoSprite == null || !TryWorldEntry(blurDecoNames, w, nameof(blurDecoNames), out var name) || name is null)
            return;
        blurDecoSprite.SpriteName = name;
        blurDecoSprite.FitToSpritePixels();
    }
}
