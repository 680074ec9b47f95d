/*
 * Looks up the music controller once at start, then turns a player-tagged collider's entry into
 * one request to it, which the controller may ignore depending on its current state.
 */
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>Moves the final scene's music to <see cref="StateToTransition"/> on the player's entry.</summary>
public class FinalWorldMusicTrigger : Behaviour
{
    public FinalMusicState StateToTransition;
    public Color StandardColor = Color.White;
    public Color NarrativeColor = Color.White;
    public Color TensionColor = Color.White;

    /// <summary>
    /// Stays null when the lookup finds none; entries then do nothing, as the search is not
    /// repeated.
    /// </summary>
    private FinalSceneMusicController? _finalMusicController;

    protected override void Start() => _finalMusicController = World.FindFirst<FinalSceneMusicController>();

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(GameTags.Player) || _finalMusicController == null)
            return;
        // The controller guards the order: while it is in Tension, a Narrative request changes
        // nothing until GoToStandard has run.
        switch (StateToTransition)
        {
            case FinalMusicState.Standard:
                _finalMusicController.GoToStandard();
                break;
            case FinalMusicState.Tension:
                _finalMusicController.GoToTension();
                break;
            case FinalMusicState.Narrative:
                _finalMusicController.GoToNarrative();
                break;
        }
    }
}
