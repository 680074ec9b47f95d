namespace Dentro.Game;

/// <summary>Opens a web address outside the game.</summary>
public interface ILinkOpener
{
    /// <summary>True when the address was handed to the system's opener.</summary>
    bool Open(string url);
}
