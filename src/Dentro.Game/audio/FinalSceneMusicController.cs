namespace Dentro.Game;

/// <summary>The final scene's music mood: tension and narrative are reached only from standard.</summary>
public class FinalSceneMusicController : Behaviour
{
    [EditorField]
    private FinalMusicState _currentState;

    /// <summary>Editor buttons; no effect in play.</summary>
    public bool PlayStandard;
    public bool PlayTension;
    public bool PlayNarrative;

    public FinalMusicState CurrentState => _currentState;

    protected override void Start() => _currentState = FinalMusicState.Standard;

    public void GoToStandard()
    {
        if (_currentState != FinalMusicState.Standard)
            _currentState = FinalMusicState.Standard;
    }

    public void GoToTension()
    {
        if (_currentState == FinalMusicState.Standard)
            _currentState = FinalMusicState.Tension;
    }

    public void GoToNarrative()
    {
        if (_currentState == FinalMusicState.Standard)
            _currentState = FinalMusicState.Narrative;
    }
}
