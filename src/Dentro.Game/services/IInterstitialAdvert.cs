namespace Dentro.Game;

/// <summary>One full-screen advert between levels: load it, show it once it is loaded, hear when it closes.</summary>
public interface IInterstitialAdvert
{
    event Action? Closed;

    bool IsLoaded { get; }

    void Load();

    /// <summary>Shows it when loaded; otherwise does nothing.</summary>
    void Show();

    /// <summary>Takes a shown advert off the screen (it then reports closed); nothing when it is not shown.</summary>
    void Close();
}
