using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>Sends <see cref="Message"/> to the parent object when a contact with one of the tags enters or stays.</summary>
public class UtilitySendTriggerMessage : Behaviour
{
    public bool OnEnter;
    public bool OnStay;
    public bool OnEnd;
    public string[] TriggerTags = [];
    public string Message = string.Empty;
    public SceneObject? MessageTarget;
    public bool MessageToParent;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (OnEnter)
            Send(other);
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        if (!OnStay)
            return;
        Send(other);
        Log.Info("Sernding");
    }

    private void Send(Collider2D other)
    {
        foreach (var tag in TriggerTags)
            if (other.CompareTag(tag) && MessageToParent && Transform.Parent is { } parent)
                parent.Owner.CallByName(Message);
    }
}
