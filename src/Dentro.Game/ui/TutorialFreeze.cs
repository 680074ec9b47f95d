namespace Dentro.Game;

/// <summary>
/// The way out of a dash hint's freeze when the pad never reports a swipe (a locked pad, a keyboard or a dash button):
/// the hint also ends when the blob starts a dash it was not already in, or after <see cref="Timeout"/> seconds of
/// real time, so the game is never left standing at time scale 0.
/// </summary>
internal struct TutorialFreeze
{
    /// <summary>Real seconds a dash hint waits at most.</summary>
    public const float Timeout = 15f;

    private bool _waiting;
    private bool _wasDashing;
    private float _waited;

    public readonly bool Waiting => _waiting;

    public void Begin()
    {
        _waiting = true;
        _waited = 0f;
        _wasDashing = Dashing();
    }

    public void End() => _waiting = false;

    /// <summary>One frame of waiting; true when the hint should end now.</summary>
    public bool Step(float unscaledDeltaTime)
    {
        if (!_waiting)
            return false;
        _waited += unscaledDeltaTime;
        bool dashing = Dashing();
        bool dashed = dashing && !_wasDashing;
        _wasDashing = dashing;
        return dashed || _waited >= Timeout;
    }

    private static bool Dashing()
    {
        var player = CharacterBehaviour.Instance;
        return player != null && player.CurrentMovementState == MOVEMENTSTATE.DASHING;
    }
}
