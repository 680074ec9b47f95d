namespace Dentro.Game;

// The dash from its start to its end, its buffer, and the re-arming of the three dash directions.
public partial class CharacterBehaviour
{
    private float _dashBufferTimer;
    private bool _dashBuffer;
    private float _dashTimer;
    private Vector3 _dashStartPos;
    private bool _stopDashing;
    private bool _noDashTimerOn;

    /// <summary>Seconds since the running dash started.</summary>
    internal float DashTimer => _dashTimer;

    /// <summary>The dash motion has ended and the buffer runs.</summary>
    internal bool InDashBuffer => _dashBuffer;

    /// <summary>The DASHING enter action: disarms the directions, stops walking and runs the first dash step at once.</summary>
    public void StartDashing()
    {
        UtilityFunctions.BreakOnBool(BreakOnDash);
        CanSideDash = false;
        CanDashUp = false;
        CanDownDash = false;
        if (_charInput != null)
            _charInput.FreezePlayerHMovement();
        _stateTimer = 0f;
        if (!DevKeys)
            PlaySound(dashSound);
        _dashStartPos = AnchorPosition;
        _dashBuffer = false;
        _stopDashing = false;
        _dashTimer = 0f;
        DashingUpdate();
    }

    private Vector3 AnchorPosition => PlayerAnchor != null ? PlayerAnchor.Position : Transform.Position;

    private void DashingUpdate()
    {
        var body = PhysicsBody;
        if (body == null)
            return;
        if (_dashBuffer)
        {
            DashBufferStep();
            return;
        }
        if (_stopDashing)
        {
            Vector3 v = DashVelocity.x != 0f
                ? new Vector3(DashVelocity.x, body.Velocity.y, 0f)
                : new Vector3(body.Velocity.x, DashVelocity.y, 0f);
            if (InWater)
                v *= 0.5f;
            body.Velocity = v;
            StopDashing();
            _dashBufferTimer = 0f;
            _dashBuffer = true;
            return;
        }
        DashMotionStep(body);
    }

    private void DashMotionStep(Character2DPhysics body)
    {
        float dt = Time.DeltaTime;
        Vector3 anchor = AnchorPosition;
        if (Vector3.Distance(_dashStartPos, anchor) >= DashDistance)
        {
            // Carried past the end point (or a zero-length dash): the last velocity stays, but the time limit
            // still runs so the dash cannot last for ever.
            _dashTimer += dt;
            if (_dashTimer > MAX_DASH_TIME)
                _stopDashing = true;
            return;
        }
        Vector3 dv = InWater ? DashVelocity * 0.5f : DashVelocity;
        Vector3 predicted = anchor + body.GetDisplacement(dv);
        Vector3 velocity;
        if (Vector3.Distance(_dashStartPos, predicted) >= DashDistance)
        {
            // The last motion frame ends exactly on the end point along the dash axis. A move that would land
            // exactly on it is the last one too: otherwise the next frame finds the anchor at the end point and
            // the dash runs on at full speed.
            Vector3 end = _dashStartPos + DashVelocity.Normalized * DashDistance;
            Vector3 offset = end - anchor;
            velocity = DashVelocity.x != 0f
                ? body.GetVelocity(new Vector3(offset.x, 0f, offset.z))
                : body.GetVelocity(new Vector3(0f, offset.y, offset.z));
            _stopDashing = true;
        }
        else
        {
            if (_dashTimer > MAX_DASH_TIME)
                _stopDashing = true;
            velocity = dv;
        }
        _dashTimer += dt;
        body.Velocity = velocity;
        if (_charInput != null)
            _charInput.PlayerHMoveSpeed = velocity.x;
    }

    private void DashBufferStep()
    {
        if (_dashBufferTimer < DashBufferTime)
        {
            _dashBufferTimer += Time.DeltaTime;
            NormalUpdate();
        }
        else
        {
            ChangeMovementState(MOVEMENTSTATE.NORMAL);
        }
    }

    private void DashingExit() => StopDashing();

    // Also the exit action: a dash that runs to its end passes here twice.
    private void StopDashing()
    {
        HuggingWallDontSquash = false;
        var body = PhysicsBody;
        if (body == null)
            return;
        if (body.Velocity.y > 0f)
            body.Velocity = new Vector3(body.Velocity.x, body.Velocity.y * 0.5f, body.Velocity.z);
        if (body.Grounded)
            ResetDashStatesAfterDashCoolDown();
    }

    /// <summary>Disarms the dash directions for <see cref="DashCooldownTime"/> seconds (restarting the cooldown).</summary>
    public void ResetDashStatesAfterDashCoolDown() => RestartNoDashTimer(DashCooldownTime);

    /// <summary>Re-arms the three dash directions unless a no-dash timer runs.</summary>
    public void ResetDashStates()
    {
        if (_noDashTimerOn)
            return;
        CanSideDash = true;
        CanDashUp = true;
        CanDownDash = true;
    }

    /// <summary>Disarms the three dash directions.</summary>
    public void DeactivateDashStates()
    {
        CanSideDash = false;
        CanDashUp = false;
        CanDownDash = false;
    }

    /// <summary>Disarms the dash directions for t seconds (restarting the cooldown).</summary>
    public void DeactivateDashStates(float t) => RestartNoDashTimer(t);

    // A delayed call rather than a routine: the cooldown restarts on every grounded dash end, and a delayed call's
    // entry is used again where a routine makes its iterator and its record each time.
    private void RestartNoDashTimer(float t)
    {
        CancelCall(nameof(EndNoDashTimer));
        if (!Owner.ActiveInHierarchy)
            return;
        _noDashTimerOn = true;
        DeactivateDashStates();
        CallLater(nameof(EndNoDashTimer), t);
    }

    private void EndNoDashTimer()
    {
        _noDashTimerOn = false;
        ResetDashStates();
    }

    /// <summary>Routine: disarms the dash directions, waits noDashTime seconds, then re-arms them. Timers share one flag: the first to end re-arms.</summary>
    public IEnumerator<Wait> NoDashTimer(float noDashTime)
    {
        var steps = _noDashSteps is { Busy: false } kept ? kept : _noDashSteps = new TimerSteps(this, dash: true);
        steps.Arm(noDashTime);
        return steps;
    }

    /// <summary>Routine: takes control away for noMovementTime seconds.</summary>
    public IEnumerator<Wait> NoMovementTimer(float noMovementTime)
    {
        var steps = _noMovementSteps is { Busy: false } kept ? kept : _noMovementSteps = new TimerSteps(this, dash: false);
        steps.Arm(noMovementTime);
        return steps;
    }

    private TimerSteps? _noDashSteps;
    private TimerSteps? _noMovementSteps;

    // The two timers a bounce starts, kept so a bounce makes no iterator: take away at the start, give back after the wait.
    private sealed class TimerSteps(CharacterBehaviour owner, bool dash) : RoutineSteps
    {
        private float _seconds;

        public void Arm(float seconds)
        {
            _seconds = seconds;
            Rearm();
        }

        protected override bool Next(out Wait wait)
        {
            wait = default;
            if (Step == 0)
            {
                if (dash)
                {
                    owner._noDashTimerOn = true;
                    owner.DeactivateDashStates();
                }
                else
                {
                    owner.HasControl = false;
                    Log.Info("Calling no moevement");
                }
                wait = Wait.ForSeconds(_seconds);
                Step = 1;
                return true;
            }
            if (dash)
            {
                owner._noDashTimerOn = false;
                owner.ResetDashStates();
            }
            else
                owner.HasControl = true;
            return false;
        }
    }
}
