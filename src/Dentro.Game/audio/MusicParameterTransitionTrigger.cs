using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>A music blend zone of the adventure flow; it only tests the player's tag.</summary>
public class MusicParameterTransitionTrigger : Behaviour
{
    public string ParameterName = string.Empty;
    public Vector2 TransitionRange;
    public float TransitionTime;

    [EditorField]
    private float _paramValue = 0f;

    public float ParamValue => _paramValue;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(GameTags.Player))
            return;
    }
}
