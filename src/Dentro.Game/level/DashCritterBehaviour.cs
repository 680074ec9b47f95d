using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The companion critter that stands for the blob's dash. While dashing is allowed it sits unseen inside the blob;
/// when dashing is switched off it shows and floats, bobbing, 50 units up and to the right of the blob until dashing
/// is allowed again, then flies back in and vanishes. It moves in the blob's <see cref="Character2DPhysics.OnFinishUpdateCharacter"/>,
/// so it never lags a frame behind the blob; until the blob's body exists it waits and does nothing.
/// </summary>
public class DashCritterBehaviour : Behaviour
{
    private static readonly Vector3 s_besideOffset = new(50f, 50f, 0f);
    private static readonly string[] s_stateNames = [nameof(DashCritterState.Animate), nameof(DashCritterState.Idle)];

    /// <summary>Flight speed toward the anchor, world units per second.</summary>
    public float MoveSpeed = 20f;

    /// <summary>Arrival radius around the anchor.</summary>
    public float InAnchorRadius = 10f;

    public Vector2 XBobRange;
    public float XDuration;
    public float XOffset;
    public Vector2 YBobRange;
    public float YDuration;
    public float YOffset;

    /// <summary>Where the critter is going.</summary>
    public Vector3 _anchorPosition;

    /// <summary>The critter belongs inside the blob; mirrors <see cref="CharacterBehaviour.AllowDashing"/>.</summary>
    public bool _inPlayer;

    /// <summary>The current state's name, for inspection.</summary>
    public string DebugInfo = string.Empty;

    private Vector3 _currPosition;
    private Color _orgColor;
    private EnumStateMachine<DashCritterState>? _stateMachine;
    private SpriteRenderer? _sprite;
    private Character2DPhysics? _physics;
    private Character2DPhysics.FinishUpdate? _update;

    /// <summary>The state the critter is in (Animate before it starts).</summary>
    public DashCritterState State => _stateMachine is null ? DashCritterState.Animate : _stateMachine.CurrentState;

    /// <summary>True once the critter follows a blob's body.</summary>
    public bool IsFollowing => _physics != null;

    protected override void Start()
    {
        _anchorPosition = _currPosition = Transform.Position;
        _sprite = GetComponent<SpriteRenderer>();
        if (_sprite != null)
            _orgColor = _sprite.Color;
        _stateMachine = new EnumStateMachine<DashCritterState>();
        _stateMachine.AddState(DashCritterState.Animate, AnimateStart, AnimateUpdate, AnimateExit);
        _stateMachine.AddState(DashCritterState.Idle, null, IdleUpdate);
        _stateMachine.ChangeState(DashCritterState.Animate);
        Transform.SetParent(null);
    }

    protected override void OnEnable() => Hook();

    // The level may place the critter before the blob: it keeps looking until the body is there.
    protected override void Update()
    {
        if (_physics == null)
            Hook();
    }

    protected override void OnDisable()
    {
        if (_physics != null && _update is not null)
            _physics.OnFinishUpdateCharacter -= _update;
        _physics = null;
    }

    private void Hook()
    {
        if (_physics != null)
            return;
        _physics = World.FindFirst<Character2DPhysics>();
        if (_physics != null)
            _physics.OnFinishUpdateCharacter += _update ??= UpdateCritter;
    }

    /// <summary>After each physics step of the blob: mirror its dash switch, take the anchor beside or inside it, run the state.</summary>
    public void UpdateCritter(float dt)
    {
        var player = CharacterBehaviour.Instance;
        if (_stateMachine is null || player == null || IsDestroyed)
            return;
        DebugInfo = s_stateNames[(int)_stateMachine.CurrentState];
        if (_inPlayer != player.AllowDashing)
        {
            _inPlayer = player.AllowDashing;
            _stateMachine.ChangeState(DashCritterState.Animate);
        }
        _anchorPosition = player.PlayerCenter;
        if (!_inPlayer)
            _anchorPosition += s_besideOffset;
        _stateMachine.Step();
    }

    /// <summary>True when the shown position is strictly within <see cref="InAnchorRadius"/> of the anchor; otherwise one step toward it.</summary>
    public bool GoToAnchor()
    {
        if ((Transform.Position - _anchorPosition).Magnitude < InAnchorRadius)
            return true;
        Vector3 toward = (_anchorPosition - _currPosition).Normalized;
        _currPosition += toward * (MoveSpeed * Time.DeltaTime);
        return false;
    }

    /// <summary>The shown position: the travelling position plus the two sine bobs.</summary>
    public void Bobbing()
    {
        float x = UtilityFunctions.BobWave(XBobRange.x, XBobRange.y, XDuration, XOffset);
        float y = UtilityFunctions.BobWave(YBobRange.x, YBobRange.y, YDuration, YOffset);
        Transform.Position = _currPosition + new Vector3(x, y, 0f);
    }

    private void AnimateStart()
    {
        if (!_inPlayer && _sprite != null)
            _sprite.Color = _orgColor;
    }

    private void AnimateUpdate()
    {
        bool arrived = GoToAnchor();
        Bobbing();
        if (arrived && _stateMachine is not null)
            _stateMachine.ChangeState(DashCritterState.Idle);
    }

    // Merged into the blob: unseen.
    private void AnimateExit()
    {
        if (_inPlayer && _sprite != null)
            _sprite.Color = _orgColor.WithAlpha(0f);
    }

    private void IdleUpdate()
    {
        if (!_inPlayer)
        {
            GoToAnchor();
            Bobbing();
        }
        else
        {
            _currPosition = _anchorPosition;
            Transform.Position = _anchorPosition;
        }
    }
}
