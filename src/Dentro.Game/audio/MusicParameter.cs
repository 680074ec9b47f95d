namespace Dentro.Game;

/// <summary>Music changes of the adventure flow's scenes.</summary>
public enum MusicParameter
{
    GoToMain = 0,
    GoToEvent = 1,
    GoToOutro = 2,
    GoToPortal = 3,
    CuredPortal = 4,
    GoToBase = 5,
    CuredOverworld = 6,
}
