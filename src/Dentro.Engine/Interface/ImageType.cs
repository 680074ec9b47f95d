namespace Dentro.Engine.Interface;

/// <summary>How an image lays its sprite into its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine parts: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>The first <see cref="Image.FillAmount"/> of the sprite along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
