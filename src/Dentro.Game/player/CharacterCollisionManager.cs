/*
 * Turns the blob's contacts into changes of speed, movement state and dash permission. Blocking
 * hits arrive through the body's CollisionEvent, subscribed in Start, and trigger entries feed the
 * same EnterCollision, which works out the side and hands over to ManageCollisions. From there a
 * branch per platform or door type does its special effect, then the shared stop, then KillJump.
 * The order matters: side and effects are read from the present velocity and the DASHING state,
 * which the stop and the state change then overwrite. Air currents take a second path, acting
 * again on every trigger-stay step until the exit restores gravity.
 */
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// Decides what a contact does to the blob: every blocking hit of the body's move and every trigger contact is
/// sorted by the touched object's <see cref="ICollision"/> answer and the blob's side of the contact. Platforms are
/// dispatched on their <see cref="Platform.Type"/>, doors stop the blob, everything else (and any UNKNOWN side) is ignored.
/// </summary>
public class CharacterCollisionManager : Behaviour
{
    /// <summary>Seconds the wall-hit sound stays quiet after it played.</summary>
    public const float ImpactSoundCooldown = 0.4f;

    // Fraction of the speed a dash keeps through a breakable block.
    private const float BreakableDashKeep = 0.8f;

    /// <summary>Thresholds of the speed-based squash, which nothing invokes.</summary>
    public float HorizontalCollideSpeed;
    public float VerticalCollideSpeed;
    public float HorizontalCollideDoubleSpeed;
    public float VerticalCollideDoubleSpeed;

    /// <summary>Development flag: ask the debugger to pause at every contact.</summary>
    public bool BreakOnCollision;

    /// <summary>
    /// True from WallHitSound until its 0.4 second tween completes; StopHorizontalMovement stays
    /// silent meanwhile.
    /// </summary>
    private bool impactSoundCD;
    private CharacterBehaviour? _characterBehaviour;
    private CharacterInput? _characterInput;
    private Character2DPhysics? _physicsBody;
    private DrawCharacter? _drawCharacter;
    private Collider2D? _collider;
    /// <summary>
    /// The delegate handed to CollisionEvent, kept so that OnDisable removes the same one; while it
    /// is null nothing has been subscribed.
    /// </summary>
    private Character2DPhysics.Collision? _handler;
    // Made when the blob starts, so the first wall hit in play makes no delegate.
    private Action? _endImpactCooldown;

    /// <summary>The wall-hit sound is cooling down.</summary>
    internal bool ImpactSoundCoolingDown => impactSoundCD;

    /// <summary>
    /// The component references are cached before contacts are subscribed. Until this has run,
    /// GetCollisionSide finds no body or controller and answers UNKNOWN, so EnterCollision drops
    /// the contact.
    /// </summary>
    protected override void Start()
    {
        _collider = GetComponent<Collider2D>();
        _characterBehaviour = GetComponent<CharacterBehaviour>();
        _characterInput = GetComponent<CharacterInput>();
        _drawCharacter = GetComponent<DrawCharacter>();
        _physicsBody = GetComponent<Character2DPhysics>();
        if (_physicsBody != null)
            _physicsBody.CollisionEvent += _handler ??= EnterCollision;
        _endImpactCooldown = EndImpactCooldown;
    }

    private void EndImpactCooldown() => impactSoundCD = false;

    // Added again only when it starts, not when re-enabled.
    protected override void OnDisable()
    {
        if (_physicsBody != null && _handler is not null)
            _physicsBody.CollisionEvent -= _handler;
    }

    /// <summary>
    /// A trigger has no cast result, so it passes an empty hit. The face tests in
    /// HardPlatformCollision treat that as no objection and let the squash through.
    /// </summary>
    protected override void OnTriggerEnter(Collider2D other) => EnterCollision(other, true, default);

    // An air current acts every step while the blob stays inside it.
    protected override void OnTriggerStay(Collider2D other)
    {
        if (!IsAirCurrent(other, out var air) || _physicsBody == null)
            return;
        // The side goes unused in the AIR branch, so BOTTOM is just a filler. Calling
        // ManageCollisions directly bypasses the side probe, which would answer UNKNOWN for a blob
        // hanging still in the current and end the push.
        ManageCollisions(other, COLLISIONSIDE.BOTTOM, true, default);
        // Written on each step inside the area, so a change of the platform's flag takes effect
        // while the blob is still in it.
        _physicsBody.ApplyGravity = !air.TurnOffGravityInsideArea;
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (!IsAirCurrent(other, out _))
            return;
        // Undoes what the stay steps set: the input's external force flag is cleared here and
        // gravity comes back below, whatever TurnOffGravityInsideArea said.
        if (_characterInput != null)
            _characterInput.ExternalForceApplying = false;
        if (_physicsBody != null)
            _physicsBody.ApplyGravity = true;
    }

    private static bool IsAirCurrent(Collider2D coll, out AirPlatform air)
    {
        // Callers may read the out value only after a true result; on false it stays null despite
        // its non-null type.
        air = null!;
        var answer = coll.GetComponent<ICollision>();
        if (answer is null || answer.GetCollisionType() != COLLISIONTYPE.PLATFORM)
            return false;
        var platform = coll.GetComponent<Platform>();
        if (platform == null || platform.Type != PlatformType.AIR)
            return false;
        var a = coll.GetComponent<AirPlatform>();
        if (a == null)
            return false;
        air = a;
        return true;
    }

    /// <summary>Handler of every blocking hit (trigger flag false, the move's hit) and every trigger entry (true, an empty hit).</summary>
    public void EnterCollision(Collider2D coll, bool onTriggerEnter, RaycastHit2D hit)
    {
        UtilityFunctions.BreakOnBool(BreakOnCollision);
        // Objects without an ICollision answer and collectibles leave here, before the side probes
        // are spent on them.
        var answer = coll.GetICollision();
        if (answer is null || answer.GetCollisionType() == COLLISIONTYPE.COLLECTIBLE)
            return;
        // The side must be settled before ManageCollisions runs, because the handlers change the
        // velocity it is derived from.
        var side = GetCollisionSide(coll);
        if (side == COLLISIONSIDE.UNKNOWN)
            return;
        ManageCollisions(coll, side, onTriggerEnter, hit);
    }

    /// <summary>The blob's side of a contact, from the body's present velocity.</summary>
    internal COLLISIONSIDE GetCollisionSide(Collider2D coll)
    {
        var body = _physicsBody;
        var cb = _characterBehaviour;
        if (body == null || cb == null)
            return COLLISIONSIDE.UNKNOWN;
        Vector3 v = body.Velocity;
        // A sideways dash may also carry a little vertical speed. Probed vertically first, a
        // one-way platform could then be reported as BOTTOM, and StopCharacterMovementCollsion
        // would end the dash with NORMAL; LEFT or RIGHT leaves it DASHING.
        bool horizontalFirst = coll.IsOneWayPlatform()
            && cb.CurrentMovementState == MOVEMENTSTATE.DASHING && cb.DashVelocity.x != 0f;
        // The side found first wins, so the other is probed only when the first finds nothing.
        if (horizontalFirst)
        {
            var h = HorizontalSide(body, coll, v);
            return h != COLLISIONSIDE.UNKNOWN ? h : VerticalSide(body, coll, v);
        }
        var vertical = VerticalSide(body, coll, v);
        return vertical != COLLISIONSIDE.UNKNOWN ? vertical : HorizontalSide(body, coll, v);
    }

    /// <summary>
    /// The direction of travel names the side: x speed 300 with a matching probe gives RIGHT, -300
    /// gives LEFT. Zero speed skips the probe, so a body at rest on both axes ends up UNKNOWN.
    /// </summary>
    private static COLLISIONSIDE HorizontalSide(Character2DPhysics body, Collider2D coll, Vector3 v) =>
        v.x != 0f && Hits(body.FindColliderHorizontal(coll), coll)
            ? (v.x > 0f ? COLLISIONSIDE.RIGHT : COLLISIONSIDE.LEFT)
            : COLLISIONSIDE.UNKNOWN;

    private static COLLISIONSIDE VerticalSide(Character2DPhysics body, Collider2D coll, Vector3 v) =>
        v.y != 0f && Hits(body.FindColliderVertical(coll, true), coll)
            ? (v.y > 0f ? COLLISIONSIDE.TOP : COLLISIONSIDE.BOTTOM)
            : COLLISIONSIDE.UNKNOWN;

    /// <summary>
    /// The probe must have found this very collider; a hit on a neighbouring one does not count as
    /// contact with it.
    /// </summary>
    private static bool Hits(RaycastHit2D hit, Collider2D coll) => hit && ReferenceEquals(hit.Collider, coll);

    internal void ManageCollisions(Collider2D coll, COLLISIONSIDE side, bool onTriggerEnter, RaycastHit2D hit)
    {
        var answer = coll.GetICollision();
        var cb = _characterBehaviour;
        if (answer is null || cb == null)
            return;
        switch (answer.GetCollisionType())
        {
            case COLLISIONTYPE.PLATFORM:
                PlatformCollision(coll, side, onTriggerEnter, hit);
                break;
            case COLLISIONTYPE.DOOR:
                // The dash sound is decided before the state change below, since that change takes
                // the blob out of DASHING and the test would then fail.
                if (cb.CurrentMovementState == MOVEMENTSTATE.DASHING)
                {
                    var door = coll.GetComponent<Door>();
                    if (door != null)
                        door.PlayDashIntoSFX();
                }
                cb.ChangeMovementState(StopCharacterMovementCollsion(coll, side, true, PlatformType.NONSQUASH));
                KillJump(coll, side);
                break;
            case COLLISIONTYPE.CRYSTAL_DOOR:
                cb.ChangeMovementState(StopCharacterMovementCollsion(coll, side, true, PlatformType.NONSQUASH));
                KillJump(coll, side);
                break;
        }
    }

    /// <summary>
    /// True for a dash heading into the touched face, judged by DashVelocity and not by the body's
    /// speed. With DashVelocity (800, 0), LEFT and RIGHT give true while a floor brushed on the
    /// way, BOTTOM, gives false.
    /// </summary>
    private bool DashingAlongHitAxis(COLLISIONSIDE side)
    {
        var cb = _characterBehaviour!;
        if (cb.CurrentMovementState != MOVEMENTSTATE.DASHING)
            return false;
        return side switch
        {
            COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT => cb.DashVelocity.x != 0f,
            COLLISIONSIDE.TOP or COLLISIONSIDE.BOTTOM => cb.DashVelocity.y != 0f,
            _ => false,
        };
    }

    private void PlatformCollision(Collider2D coll, COLLISIONSIDE side, bool onTriggerEnter, RaycastHit2D hit)
    {
        var cb = _characterBehaviour!;
        var platform = coll.GetPlatform();
        if (platform == null)
            return;
        switch (platform.Type)
        {
            // Both results are computed before the state changes, because each method tests for
            // DASHING. A squash in the air freezes the blob, unless HuggingWallDontSquash is set,
            // in which case the dash falls through to NORMAL. Walking into a wall in NORMAL
            // changes nothing, which avoids re-entering the state, and a blob already FROZEN is
            // left to its timer.
            case PlatformType.HARD:
            {
                var r = HardPlatformCollision(coll, side, hit);
                var s = StopCharacterMovementCollsion(coll, side, true, PlatformType.NONSQUASH);
                if (r == MOVEMENTSTATE.FROZEN && !cb.HuggingWallDontSquash)
                    cb.ChangeMovementState(MOVEMENTSTATE.FROZEN);
                else if (s != cb.CurrentMovementState && cb.CurrentMovementState != MOVEMENTSTATE.FROZEN)
                    cb.ChangeMovementState(s);
                KillJump(coll, side);
                break;
            }
            case PlatformType.NONSQUASH:
            {
                // Sound and shake belong to a dash straight into the block, so they come before
                // StopAndApply, which ends the dash.
                if (DashingAlongHitAxis(side))
                {
                    var block = coll.GetComponent<NonSquashPlatform>();
                    if (block != null)
                        block.PlayDashedIntoSFX();
                    Shake(0.05f, new Vector2(15f, 15f), 10, 0.8f, 0.01f);
                }
                StopAndApply(coll, side, PlatformType.NONSQUASH);
                break;
            }
            case PlatformType.ONE_WAY:
                StopAndApply(coll, side, PlatformType.ONE_WAY);
                break;
            case PlatformType.SOFT:
                // The four-corner cushion holds the blob as a floor or a wall does, without a squash: left moving,
                // a landing kept its fall speed and a dash onto it never came to its end, so the blob stuck there.
                if (coll.GetComponent<JellyBouncyPlatform>() == null)
                {
                    // A trigger entry of a soft platform without the jelly component does nothing;
                    // the stop waits for a blocking hit.
                    if (!onTriggerEnter)
                        StopAndApply(coll, side, PlatformType.SOFT);
                    break;
                }
                // The result is also true for a blocking hit that did not bounce, so hitting jelly
                // from below still ends a held jump.
                if (BouncyPlatformCollision(coll, side, onTriggerEnter))
                    KillJump(coll, side);
                break;
            case PlatformType.BREAKABLE:
                // The block is handled while the body has its full speed and the state is
                // unchanged. The state returned by the stop that follows is dropped on purpose of
                // this branch: applying its NORMAL would end the dash at the first block.
                BreakablePlatformCollision(coll, side);
                StopCharacterMovementCollsion(coll, side, true, PlatformType.BREAKABLE);
                KillJump(coll, side);
                break;
            case PlatformType.AIR:
            {
                var air = coll.GetComponent<AirPlatform>();
                // A frozen blob is not pushed, so the hold of a squash lasts inside a current; a
                // switched-off platform gives no push either.
                if (air != null && air.IsOn && cb.CurrentMovementState != MOVEMENTSTATE.FROZEN)
                    AirPlatformCollisions(air);
                break;
            }
            case PlatformType.DEFORM:
                // The dent depends on the blob still being DASHING, so it precedes the state
                // change, which ends the dash even if no dent was made.
                DeformPlatformCollision(coll, side);
                cb.ChangeMovementState(StopCharacterMovementCollsion(coll, side, true, PlatformType.DEFORM));
                KillJump(coll, side);
                break;
        }
    }

    // NONSQUASH and ONE_WAY: the stop's state is applied unless it is DASHING (a one-way platform lets a dash go on).
    private void StopAndApply(Collider2D coll, COLLISIONSIDE side, PlatformType type)
    {
        var cb = _characterBehaviour!;
        var s = StopCharacterMovementCollsion(coll, side, true, type);
        if (s != MOVEMENTSTATE.DASHING)
            cb.ChangeMovementState(s);
        KillJump(coll, side);
    }

    /// <summary>The stop: speeds toward the contact cut to the fraction that remains; returns the state the blob should be in.</summary>
    private MOVEMENTSTATE StopCharacterMovementCollsion(Collider2D coll, COLLISIONSIDE side, bool killMovement, PlatformType type)
    {
        var cb = _characterBehaviour!;
        var body = _physicsBody!;
        bool dashing = cb.CurrentMovementState == MOVEMENTSTATE.DASHING;
        // The remaining fraction is 0, a full stop, except for a dash into a breakable block: a
        // speed of 1000 toward it becomes 800.
        float p = type == PlatformType.BREAKABLE && dashing ? BreakableDashKeep : 0f;
        bool oneWay = coll.IsOneWayPlatform();
        switch (side)
        {
            // A one-way platform touched from the side or from below keeps the blob's speed and
            // merely gets its feedback call; on BOTTOM it stops the fall like a solid floor.
            case COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT:
                if (!oneWay && killMovement)
                    StopHorizontalMovement(p);
                else
                    OneWayFeedback(coll);
                break;
            case COLLISIONSIDE.BOTTOM:
                if (killMovement)
                    ScaleVertical(body, p);
                break;
            case COLLISIONSIDE.TOP:
                if (oneWay)
                    OneWayFeedback(coll);
                else if (killMovement)
                    ScaleVertical(body, p);
                break;
        }
        var result = MOVEMENTSTATE.NORMAL;
        // Solid contacts answer NORMAL. A one-way platform answers NORMAL for a dash that lands on
        // it and otherwise the present state, so dashing up through it returns DASHING and walking
        // on it returns NORMAL.
        if (oneWay)
            result = dashing && side == COLLISIONSIDE.BOTTOM ? MOVEMENTSTATE.NORMAL : cb.CurrentMovementState;
        // Touching ground gives the dashes back: straight away for a blob that was not dashing,
        // through the cooldown variant for one that was. This reads the state from before the
        // caller changes it.
        if (side == COLLISIONSIDE.BOTTOM)
        {
            if (dashing)
                cb.ResetDashStatesAfterDashCoolDown();
            else
                cb.ResetDashStates();
        }
        return result;
    }

    private static void ScaleVertical(Character2DPhysics body, float p)
    {
        var v = body.Velocity;
        body.Velocity = new Vector3(v.x, p * v.y, v.z);
    }

    /// <summary>
    /// Feedback is given at the anchor, which sits on the contour, or at the blob's own position
    /// when there is no anchor.
    /// </summary>
    private void OneWayFeedback(Collider2D coll)
    {
        var oneWay = coll.GetComponent<OneWayPlatform>();
        var cb = _characterBehaviour!;
        if (oneWay != null)
            oneWay.OneWayFeedback(cb.PlayerAnchor != null ? cb.PlayerAnchor.Position : cb.Transform.Position);
    }

    /// <summary>Cuts every horizontal speed to speedPercentage of itself, with the wall-hit sound when the blob walked faster than half its top speed.</summary>
    public void StopHorizontalMovement(float speedPercentage)
    {
        var input = _characterInput;
        var body = _physicsBody;
        // Tested before the speeds are scaled, since they may become 0 below. With a top speed of
        // 300 the sound needs more than 150 in either direction; exactly 150 is silent.
        if (input != null && MathF.Abs(input.PlayerHMoveSpeed) > input.MaxMoveSpeed / 2f && !impactSoundCD)
            WallHitSound();
        if (body != null)
        {
            var v = body.Velocity;
            body.Velocity = new Vector3(v.x * speedPercentage, v.y, v.z);
        }
        // The input holds its own walking, external and leftover dash speeds beside the body's
        // velocity. They are cut by the same fraction so that none keeps its old value after the
        // stop.
        if (input != null)
        {
            input.PlayerHMoveSpeed *= speedPercentage;
            input.PlayerHExternalSpeed *= speedPercentage;
            input.PlayerRemainderHDashSpeed *= speedPercentage;
        }
    }

    // Shared by the side stop and the ceiling hit: at most one sound per cooldown.
    private void WallHitSound()
    {
        impactSoundCD = true;
        World.Tweens.Sequence().AppendInterval(ImpactSoundCooldown).OnComplete(_endImpactCooldown ??= EndImpactCooldown).SetTarget(this);
        if (_characterBehaviour != null)
            _characterBehaviour.HorizontalImpactSound();
    }

    // A ceiling ends a held jump; one-way platforms are not ceilings.
    private void KillJump(Collider2D coll, COLLISIONSIDE side)
    {
        // Other sides return before the sound, so landing on a floor or touching a wall leaves the
        // jump flags alone.
        if (side != COLLISIONSIDE.TOP || coll.IsOneWayPlatform())
            return;
        WallHitSound();
        if (_characterInput != null)
        {
            _characterInput.HasJumped = true;
            _characterInput.CanHoldJump = false;
        }
    }

    /// <summary>
    /// Asks for the squash and returns FROZEN when a dash into a matching face leaves the blob
    /// airborne, NORMAL otherwise. It does not change the state itself; PlatformCollision weighs
    /// the answer against the stop's.
    /// </summary>
    private MOVEMENTSTATE HardPlatformCollision(Collider2D coll, COLLISIONSIDE side, RaycastHit2D hit)
    {
        _ = coll;
        var cb = _characterBehaviour!;
        bool dashing = cb.CurrentMovementState == MOVEMENTSTATE.DASHING;
        bool squashAsked = false;
        // The normal tells a real wall from a floor edge: (0, 1) dotted with up is 1 and refuses
        // the squash, (-1, 0) gives 0 and allows it. A 45 degree face gives about 0.71, so it
        // squashes too.
        if ((side is COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT) && dashing && cb.DashVelocity.x != 0f)
        {
            // A floor or ceiling face reported on a side does not squash.
            if (!(hit && MathF.Abs(Vector3.Dot(hit.Normal, Vector3.Up)) == 1f))
            {
                squashAsked = true;
                cb.Squash(SquashType.Horizontal, 0);
            }
        }
        else if ((side is COLLISIONSIDE.TOP or COLLISIONSIDE.BOTTOM) && dashing && cb.DashVelocity.y != 0f)
        {
            // A wall face reported on the top or bottom does not squash.
            if (!(hit && (int)MathF.Abs(Vector3.Dot(hit.Normal, Vector3.Left)) == 1))
            {
                squashAsked = true;
                cb.Squash(SquashType.Vertical, 0);
            }
        }
        // Also a squash that Squash itself refused freezes an airborne blob.
        if (squashAsked)
            return cb.IsGrounded ? MOVEMENTSTATE.NORMAL : MOVEMENTSTATE.FROZEN;
        return MOVEMENTSTATE.NORMAL;
    }

    // Jelly: only trigger entries bounce. False when the block has no jelly component (nothing else happens then).
    private bool BouncyPlatformCollision(Collider2D coll, COLLISIONSIDE side, bool onTriggerEnter)
    {
        if (!onTriggerEnter)
            return true;
        var cb = _characterBehaviour!;
        var body = _physicsBody!;
        var input = _characterInput;
        bool dashed = cb.CurrentMovementState == MOVEMENTSTATE.DASHING;
        var jelly = coll.GetComponent<JellyBouncyPlatform>();
        if (jelly == null)
            return false;
        jelly.BounceEffect(side, dashed);
        float h = 0f, v = 0f;
        if (side is COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT)
        {
            // The incoming speed is saved before anything is reset, as the rebound is computed
            // from it: 600 to the right with a modifier of 0.5 becomes 300 to the left. The timers
            // hold back movement and dashing after the bounce.
            float vx = body.Velocity.x;
            float m = jelly.GetHorizontalBounceModifier(cb.SquashStates.CurrentState.Shape);
            if (input != null)
                input.PlayerHMoveSpeed = 0f;
            StartRoutine(cb.NoMovementTimer(jelly.NoMovementTimeAfterCollision));
            StartRoutine(cb.NoDashTimer(jelly.NoDashTimeAfterCollision));
            // A dash into the side of the jelly also gets a vertical speed, which replaces the
            // body's own; a plain touch keeps its vertical speed.
            if (dashed)
                v = jelly.HorizontalVerticalBoost;
            h = -(vx * m);
        }
        else if (side is COLLISIONSIDE.TOP or COLLISIONSIDE.BOTTOM)
        {
            float c = dashed ? jelly.VerticalBounceModifier : jelly.NonDashVerticalBounceModifier;
            float vy = body.Velocity.y;
            if (side == COLLISIONSIDE.BOTTOM)
                StartRoutine(cb.NoDashTimer(jelly.NoDashTimeAfterCollision));
            v = -(vy * c);
            // Weak rebounds are cut so that the blob comes to rest. Falling at -500 with a
            // modifier of 0.8 rebounds at 400, while -200 would give 160, so the vertical speed
            // becomes 0; exactly 200 still bounces.
            if (MathF.Abs(v) < 200f)
            {
                body.Velocity = new Vector3(body.Velocity.x, 0f, body.Velocity.z);
                v = 0f;
            }
        }
        // The state changes before the rebound is written, so the exit of a dash runs first and
        // the bounce has the last word on velocity.
        cb.ChangeMovementState(MOVEMENTSTATE.NORMAL);
        if (h != 0f)
        {
            body.Velocity = new Vector3(h, body.Velocity.y, body.Velocity.z);
            // The walking speed takes the rebound as well, so input and body agree on the
            // direction.
            if (input != null)
                input.PlayerHMoveSpeed = h;
        }
        if (v != 0f)
            body.Velocity = new Vector3(body.Velocity.x, v, body.Velocity.z);
        return true;
    }

    private void BreakablePlatformCollision(Collider2D coll, COLLISIONSIDE side)
    {
        var cb = _characterBehaviour!;
        var block = coll.GetComponent<BreakablePlatform>();
        if (block == null)
            return;
        // A dash able to break the block does so only when heading into the touched face. Brushing
        // it on another side returns with no break, shudder or crumble.
        if (cb.CurrentMovementState == MOVEMENTSTATE.DASHING && _collider != null && block.WillBreak(_collider))
        {
            if (DashingAlongHitAxis(side))
                block.BreakPlatform(_physicsBody!, side, false);
            return;
        }
        // A contact that does not break the block shakes it along the hit axis, by (0.1, 0) from a
        // side or (0, 0.1) from above or below, and starts it crumbling.
        Vector2 axis = side is COLLISIONSIDE.LEFT or COLLISIONSIDE.RIGHT ? Vector2.Right : Vector2.Up;
        block.StartShudder(axis * 0.1f, 0.5f);
        block.StartCrumble(side);
    }

    private void AirPlatformCollisions(AirPlatform air)
    {
        var cb = _characterBehaviour!;
        var body = _physicsBody!;
        var input = _characterInput;
        float width = cb.SquashStates.CurrentState.Size.x;
        Vector2 blow = air.BlowDirection;
        Vector2 range = air.AccelerationStepRange;
        // Any vertical blow makes the current a vertical one, and its x part is then ignored. A
        // blow of zero on both axes returns before the external force is switched on.
        if (blow.y == 0f)
        {
            if (blow.x == 0f)
                return;
            // The shape's width sets the strength: 10 maps to range.x, 24 to range.y and 17 to
            // halfway between. The push is added on each step, so it builds up.
            if (input != null)
                input.PlayerHExternalSpeed += UtilityFunctions.Map(width, 10f, 24f, range.x, range.y) * blow.x;
        }
        else
        {
            // Here the scale runs from width 24 to 100, so wide shapes catch the end of the range
            // at range.y.
            float a = UtilityFunctions.Map(width, 24f, 100f, range.x, range.y) * blow.y;
            // A grounded blob with a mesh width strictly between 30 and 90 gets no vertical push,
            // while one already in the air does.
            if (body.Grounded && cb.Width > 30f && cb.Width < 90f)
                a = 0f;
            body.Velocity = new Vector3(body.Velocity.x, body.Velocity.y + a, body.Velocity.z);
        }
        if (input != null)
        {
            input.ExternalForceApplying = true;
            input.ExternalForceMaxSpeed = air.MaxSpeedInArea;
        }
    }

    private bool DeformPlatformCollision(Collider2D coll, COLLISIONSIDE side)
    {
        if (!DashingAlongHitAxis(side))
            return false;
        bool dented = false;
        // The component may sit on the collider's own object or on a parent, so both are searched.
        var block = coll.GetComponent<DeformablePlatform>();
        if (block == null)
            block = coll.GetComponentInParent<DeformablePlatform>();
        // The dent is placed at the body's centre of mass, converted from local to world space.
        if (block != null && _physicsBody != null)
            dented = block.Deform(side, _physicsBody.Transform.TransformPoint(_physicsBody.GetCenterOfMass()), true);
        Shake(0.1f, new Vector2(2.5f, 2.5f), 12, 0.8f, 0f);
        return dented;
    }

    private void Shake(float duration, Vector2 strength, int vibrato, float randomness, float smoothness)
    {
        // The rig is looked up for each shake, and a world without one simply does not shake.
        var rig = World.FindFirst<CameraRig>();
        if (rig != null)
            rig.Shake(duration, strength, vibrato, randomness, 0f, Vector3.Zero, smoothness);
    }
}
