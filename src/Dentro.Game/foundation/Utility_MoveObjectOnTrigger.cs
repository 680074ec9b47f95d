using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>One use: a contact tagged <see cref="CollisionTag"/> moves <see cref="ObjectToMove"/> to <see cref="NewPosition"/> and removes the trigger.</summary>
public class Utility_MoveObjectOnTrigger : Behaviour
{
    public string CollisionTag = string.Empty;
    public SceneObject? ObjectToMove;
    public Transform? NewPosition;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(CollisionTag))
            return;
        if (ObjectToMove != null && NewPosition != null)
            ObjectToMove.Transform.Position = NewPosition.Position;
        Destroy(Owner);
    }
}
