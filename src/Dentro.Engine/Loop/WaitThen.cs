namespace Dentro.Engine.Loop;

/// <summary>
/// A kept body that waits some seconds and then acts once: the routine most events start. Its action is bound when
/// it is made (at load), so starting it again in play makes nothing.
/// </summary>
public sealed class WaitThen(Action act) : RoutineSteps
{
    private float _seconds;

    /// <summary>
    /// This body armed for a new wait, or, while it is still busy, a new body with the same action (the running one
    /// goes on): keep the answer and start it.
    /// </summary>
    public WaitThen Again(float seconds)
    {
        var body = Busy ? new WaitThen(act) : this;
        body.Rearm();
        body._seconds = seconds;
        return body;
    }

    protected override bool Next(out Wait wait)
    {
        wait = default;
        if (Step == 0)
        {
            wait = Wait.ForSeconds(_seconds);
            Step = 1;
            return true;
        }
        act();
        return false;
    }
}
