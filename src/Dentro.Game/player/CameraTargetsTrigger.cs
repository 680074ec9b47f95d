/*
 * Applies a list of camera follow targets to the rig when the player anchor enters, and can take
 * them off again on exit. Entry saves the anchor's current weights, works through the records,
 * then optionally reweights the anchor. With RemoveOnExit set, exit removes the listed targets and
 * writes the saved weights back, so it relies on entry having run first. Without a rig, both
 * handlers stop after the base call.
 */
using Dentro.Engine.CameraFollow;

namespace Dentro.Game;

/// <summary>
/// A camera zone that adds or removes follow targets when the player anchor enters, optionally changes the
/// anchor's own weights, and with <see cref="RemoveOnExit"/> undoes both on leaving.
/// </summary>
public class CameraTargetsTrigger : CameraZone
{
    /// <summary>Seconds of every target change.</summary>
    public float Duration = 1f;
    public bool RemoveOnExit;
    public bool EditPlayerCameraInfluence;
    public float PlayerInfluenceH = 1f;
    public float PlayerInfluenceV = 1f;
    public CameraTargetRecord[] CameraTargets = [];

    [EditorField] private TriggerAction _action;

    /// <summary>
    /// Horizontal weight in x, vertical in y; keeps its previous value when the rig has no target
    /// for the anchor on entry.
    /// </summary>
    private Vector2 _enteredPlayerInfluence;

    public TriggerAction Action
    {
        get => _action;
        set => _action = value;
    }

    protected override void OnTargetEntered()
    {
        base.OnTargetEntered();
        var rig = Rig;
        if (rig == null)
            return;
        var anchor = Anchor();
        var anchorTarget = anchor is null ? null : rig.FindTarget(anchor);
        // Saved before the reweighting below, so exit gets the earlier weights and not
        // PlayerInfluenceH and PlayerInfluenceV.
        if (anchorTarget is not null)
            _enteredPlayerInfluence = new Vector2(anchorTarget.InfluenceH, anchorTarget.InfluenceV);
        foreach (var record in CameraTargets)
        {
            if (record.TargetTransform == null)
                continue;
            // When adding, a transform the rig already follows is skipped and the record's weights
            // are not applied to it.
            if (_action == TriggerAction.Remove)
                rig.RemoveTarget(record.TargetTransform, Duration);
            else if (rig.FindTarget(record.TargetTransform) is null)
                rig.AddTarget(record.TargetTransform, record.TargetInfluenceH, record.TargetInfluenceV, Duration, Vector2.Zero);
        }
        if (EditPlayerCameraInfluence && anchor is not null)
            rig.SetTargetInfluence(anchor, PlayerInfluenceH, PlayerInfluenceV, Duration);
    }

    protected override void OnTargetExited()
    {
        base.OnTargetExited();
        var rig = Rig;
        if (rig == null || !RemoveOnExit)
            return;
        foreach (var record in CameraTargets)
            if (record.TargetTransform != null)
                rig.RemoveTarget(record.TargetTransform, Duration);
        var anchor = Anchor();
        if (anchor is not null)
            rig.SetTargetInfluence(anchor, _enteredPlayerInfluence.x, _enteredPlayerInfluence.y, Duration);
    }

    /// <summary>
    /// Searches the world on each call; null means no anchor, and callers then skip the player's
    /// weights.
    /// </summary>
    private Transform? Anchor()
    {
        var anchor = World.FindFirst<PlayerAnchor>();
        return anchor == null ? null : anchor.Transform;
    }
}
