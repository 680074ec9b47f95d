using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>The final world's switch from its infected set of platforms to its healed one, and its portal's close.</summary>
public class HealFinalWorld : Behaviour
{
    public SceneObject[] HardPlatforms = [];
    public SceneObject[] FakeDeformPlatforms = [];
    public SceneObject[] RealDeformPlatforms = [];
    public Transform? Portal;
    public SpriteRenderer? PortalBackground;
    public SpriteRenderer[] TurnToPinkSprites = [];
    public Color HealColor = Color.White;
    public Collider2D? PortalTriggerCollider;

    /// <summary>The infected platforms go, the real deformable ones come, the listed sprites turn to the heal colour and the portal goes black.</summary>
    public void Heal()
    {
        SetAll(HardPlatforms, false);
        SetAll(FakeDeformPlatforms, false);
        SetAll(RealDeformPlatforms, true);
        foreach (var sprite in TurnToPinkSprites)
            if (sprite != null)
                sprite.Color = HealColor;
        MakePortalBlack();
    }

    /// <summary>The portal's background turns opaque black and its trigger stops.</summary>
    public void MakePortalBlack()
    {
        if (PortalBackground != null)
            PortalBackground.Color = Color.Black;
        if (PortalTriggerCollider != null)
            PortalTriggerCollider.Enabled = false;
    }

    public void InstaShrinkPortal()
    {
        if (Portal is not null)
            Portal.LocalScale = Vector3.Zero;
    }

    /// <summary>The portal shrinks to nothing over 1 s; returns the tween (none without a portal).</summary>
    public Tween ShrinkPortal()
    {
        Log.Info("animated portal shrinking");
        return Portal is null ? default : World.Tweens.Scale(Portal, Vector3.Zero, 1f).SetEase(Ease.OutBack);
    }

    private static void SetAll(SceneObject[] objects, bool active)
    {
        foreach (var o in objects)
            if (o != null)
                o.SetActive(active);
    }
}
