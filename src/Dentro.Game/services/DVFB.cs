namespace Dentro.Game;

/// <summary>
/// Starts the social service: an app-activation event once it is initialised. Its hide callback pauses the game
/// while it is covered and, when it is shown again, gives back the time scale it had, so a game that stood still
/// under a panel stays still.
/// </summary>
public class DVFB : Behaviour
{
    private ISocialService? _social;
    private bool _hidden;
    private float _scaleBeforeHide = 1f;

    protected override void Start()
    {
        _social = GameServices.Of(World).Social;
        if (_social.IsInitialized)
            _social.ActivateApp();
        else
            _social.Init(InitCallback, OnHideUnity);
    }

    private void InitCallback()
    {
        if (_social is { IsInitialized: true } social)
            social.ActivateApp();
        else
            Log.Warning("Failed to Initialize the social service");
    }

    /// <summary>False: the game is covered and stands still; true: it is shown again with the time scale it had.</summary>
    public void OnHideUnity(bool isGameShown)
    {
        if (!isGameShown)
        {
            if (!_hidden)
                _scaleBeforeHide = Time.TimeScale;
            _hidden = true;
            Time.TimeScale = 0f;
            return;
        }
        if (!_hidden)
            return;
        _hidden = false;
        Time.TimeScale = _scaleBeforeHide;
    }
}
