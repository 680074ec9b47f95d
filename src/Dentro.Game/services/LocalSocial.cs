namespace Dentro.Game;

/// <summary>
/// The desktop social service: it initialises at once and records app activations; nothing leaves the machine.
/// <see cref="SetGameShown"/> raises the hide callback as a service does when the game is covered or shown again.
/// </summary>
public sealed class LocalSocial : ISocialService
{
    private Action<bool>? _onHide;

    public bool IsInitialized { get; private set; }

    /// <summary>App activations so far.</summary>
    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onHideGame);
        _onHide = onHideGame;
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() => Activations++;

    /// <summary>Tells the game it is shown (true) or hidden (false), through the callback given at start-up.</summary>
    public void SetGameShown(bool shown) => _onHide?.Invoke(shown);
}
