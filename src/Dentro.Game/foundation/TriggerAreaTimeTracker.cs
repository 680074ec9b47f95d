using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// Counts the physics time a collider tagged <see cref="TagCheck"/> spends in the area; once it exceeds
/// <see cref="TriggerTime"/> the completion message goes to the object and its active descendants (only with
/// <see cref="SendToChildren"/>), and the tracker is spent either way.
/// </summary>
public class TriggerAreaTimeTracker : Behaviour
{
    public string TagCheck = string.Empty;
    public float TriggerTime;
    public string CompletionMessage = string.Empty;
    public bool SendToChildren;

    [EditorField]
    private float _curTime;

    [EditorField]
    private bool _hasSent;

    public float CurrentTime => _curTime;

    public bool HasSent => _hasSent;

    protected override void OnTriggerStay(Collider2D other)
    {
        if (other.CompareTag(TagCheck))
            _curTime += Time.FixedDeltaTime;
    }

    protected override void Update()
    {
        if (_curTime <= TriggerTime || _hasSent)
            return;
        if (SendToChildren)
            Owner.CallByNameInChildren(CompletionMessage, requireReceiver: false);
        _hasSent = true;
    }
}
