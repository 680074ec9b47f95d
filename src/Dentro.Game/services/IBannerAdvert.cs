namespace Dentro.Game;

/// <summary>A banner strip: it reports when it has loaded and is shown or hidden on request.</summary>
public interface IBannerAdvert
{
    event Action? Loaded;

    void Load();

    void Show();

    void Hide();

    bool IsShown { get; }
}
