using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>A prototype collectible: it pulses between scale 32 and 64, and the first touch of the player shakes the camera once and hides it.</summary>
public class Utility_PrototypeCollectible : Behaviour
{
    public bool canInteract;

    protected override void Update()
    {
        float x = Transform.LocalScale.x;
        if (x == 32f)
            World.Tweens.Scale(Transform, 64f, 0.3f).SetTarget(Owner);
        else if (x == 64f)
            World.Tweens.Scale(Transform, 32f, 0.3f).SetTarget(Owner);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (canInteract || !other.Owner.CompareTag(GameTags.Player))
            return;
        var camera = Camera.Main;
        var behaviour = camera == null ? null : camera.GetComponent<CameraBehaviour>();
        if (behaviour != null)
            behaviour.ShakeCamera(2);
        canInteract = true;
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.Enabled = false;
    }
}
