using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>One side of a <see cref="BorderAssist"/>: its strip (none means no border there), texture, and whether it shows and is placed by hand.</summary>
[Serializable]
public class BorderSettings
{
    /// <summary>The strip: a mesh renderer and a <see cref="TileAssist"/>.</summary>
    public Transform? BorderTransform;
    public Texture2D? Texture;
    public bool Display;

    /// <summary>The strip's position and scale are left to the designer.</summary>
    public bool Manual;
}
