namespace Dentro.Game;

/// <summary>How the last fetch of remote values ended.</summary>
public enum RemoteFetchStatus
{
    Success,
    Pending,
    Failure,
}
