using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>A world portal's music zone of the adventure flow; it only tests the player's tag.</summary>
public class WorldMusicParameterTrigger : Behaviour
{
    /// <summary>The infected tree portal whose music this zone follows.</summary>
    public SceneObject? Portal;

    private readonly Routine?[] _musicButtons = new Routine?[2];

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(GameTags.Player))
            return;
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (!other.CompareTag(GameTags.Player))
            return;
    }

    /// <summary>Stops the routine held in <paramref name="holder"/> (0 or 1), then starts <paramref name="routine"/> there.</summary>
    public void StartRoutineIn(IEnumerator<Wait> routine, int holder)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_musicButtons[holder] is { } running)
            StopRoutine(running);
        _musicButtons[holder] = StartRoutine(routine);
    }
}
