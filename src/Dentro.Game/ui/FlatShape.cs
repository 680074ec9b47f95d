namespace Dentro.Game;

/// <summary>The plain shapes <see cref="FlatShapeSprite"/> draws.</summary>
public enum FlatShape
{
    /// <summary>A filled circle with a soft rim.</summary>
    Disc,

    /// <summary>A circle outline.</summary>
    Ring,

    /// <summary>A radial glow fading to clear at the rim.</summary>
    Glow,

    /// <summary>A box with rounded corners, sliced so the corners keep their size.</summary>
    RoundedBox,
}
