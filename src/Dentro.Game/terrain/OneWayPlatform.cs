using Dentro.Engine.CameraFollow;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A block the blob passes from below (the body and the collision response know how); when the blob meets it from
/// below or the side, the collision response asks it for a short camera shake and a burst of particles there.
/// </summary>
[RequiresComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public class OneWayPlatform : Platform
{
    /// <summary>Not read.</summary>
    public string GoThroughPlatformSound = string.Empty;

    protected override void Start()
    {
        base.Start();
        Type = PlatformType.ONE_WAY;
        var filter = GetComponent<MeshFilter>();
        if (filter != null)
            filter.SharedMesh = new Velqarin.MeshBuilder().CreateUnitQuadMesh();
    }

    /// <summary>A 0.1 s camera shake, and the first child's particles played where the blob's middle meets the platform's mid-height; position is not used.</summary>
    public virtual void OneWayFeedback(Vector3 position)
    {
        var rig = World.FindFirst<CameraRig>();
        if (rig != null)
            rig.Shake(0.1f, new Vector2(5f, 5f), 14, 0.8f, 0f, Vector3.Zero, 0f);
        if (Transform.ChildCount == 0)
            return;
        var player = CharacterBehaviour.Instance;
        var feedback = Transform.GetChild(0);
        if (player != null)
        {
            Vector3 anchor = player.PlayerAnchor != null ? player.PlayerAnchor.Position : player.Transform.Position;
            var draw = player.DrawCharacter;
            float half = draw != null ? draw.Size.x / 2f : 0f;
            float extent = _collider != null ? _collider.Bounds.extents.y : 0f;
            feedback.Position = new Vector3(anchor.x + half, Transform.Position.y + extent, 0f);
        }
        var particles = feedback.Owner.GetComponent<ParticleSystem>();
        if (particles != null)
            particles.Play();
    }
}
