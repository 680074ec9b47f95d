using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>Sets the blob's dash switch to <see cref="DashingON"/> on entry and to its opposite on exit; only while <see cref="ToggleOnExit"/> is set.</summary>
public class TriggerDashingOn : Behaviour
{
    public bool DashingON;
    public bool ToggleOnExit;

    protected override void OnTriggerEnter(Collider2D other) => Set(other, DashingON);

    protected override void OnTriggerExit(Collider2D other) => Set(other, !DashingON);

    private void Set(Collider2D other, bool value)
    {
        if (!ToggleOnExit || other == null || other.Owner.Tag != GameTags.Player)
            return;
        var player = other.GetComponent<CharacterBehaviour>();
        if (player != null)
            player.AllowDashing = value;
    }
}
