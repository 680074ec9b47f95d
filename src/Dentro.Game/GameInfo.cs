namespace Dentro.Game;

/// <summary>Facts about the game that hosts need before anything is loaded.</summary>
public static class GameInfo
{
    public const string Title = "Dentro";

    /// <summary>Makes sure the game's assembly is loaded, so content can resolve its component types.</summary>
    public static void EnsureLoaded()
    {
    }
}
