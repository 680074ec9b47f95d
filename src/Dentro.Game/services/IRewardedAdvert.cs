namespace Dentro.Game;

/// <summary>
/// The rewarded video: loaded for a unit, shown once per load; it reports the reward when the video was watched
/// to the end and the close when it leaves the screen, in either order, and a load that failed.
/// </summary>
public interface IRewardedAdvert
{
    event Action? Rewarded;

    event Action? Closed;

    event Action? LoadFailed;

    bool IsLoaded { get; }

    /// <summary>True while a load is under way.</summary>
    bool IsLoading { get; }

    void Load(string unitId);

    /// <summary>Shows the loaded video; otherwise does nothing.</summary>
    void Show();

    /// <summary>Takes a shown video off the screen (it then reports closed); nothing when it is not shown.</summary>
    void Close();
}
