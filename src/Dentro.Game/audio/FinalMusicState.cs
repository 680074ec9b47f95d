namespace Dentro.Game;

/// <summary>The final scene's music mood.</summary>
public enum FinalMusicState
{
    Standard = 0,
    Tension = 1,
    Narrative = 2,
}
