namespace Dentro.Game;

/// <summary>A social-network service: start-up with an initialisation callback and a hide callback (true: the game is shown again), and the app-activation event.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }

    void Init(Action onInitComplete, Action<bool> onHideGame);

    void ActivateApp();
}
