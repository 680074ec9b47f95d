using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>Raises its scene event on a contact with the tag (any contact when the tag is empty); optionally only once.</summary>
public class EventColliderTriggerUtility : Behaviour
{
    /// <summary>The calls bound in the scene.</summary>
    public ActionList TriggeredEvent = new();
    public string TagChecked = string.Empty;
    public bool DisableAfterTrigger;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (TagChecked.Length != 0 && !other.CompareTag(TagChecked))
            return;
        TriggeredEvent.Invoke();
        if (!DisableAfterTrigger)
            return;
        var box = GetComponent<BoxCollider2D>();
        if (box != null)
            box.Enabled = false;
    }
}
