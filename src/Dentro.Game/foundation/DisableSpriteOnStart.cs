using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Hides its object's sprite when it starts: the sprite is only a marker for level designers.</summary>
public class DisableSpriteOnStart : Behaviour
{
    protected override void Start()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.Enabled = false;
    }
}
