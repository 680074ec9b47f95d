namespace Dentro.Engine.Tweening;

/// <summary>Anything with a colour that tweens can drive (renderers, images, tints). Engine objects implementing it are bound as the tween's target.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
