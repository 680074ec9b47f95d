using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A scripted entrance for a collectible: it glides to <see cref="StartPos"/>, whirls around it for 1.5 s, flies to
/// <see cref="MidPos"/> where its visible part (child 0) goes dark for 6 s, drifts to <see cref="EndPos"/> and there
/// turns into a copy of <see cref="CollectibleActual"/>, which sends no carrier to the HUD when taken. The glides and
/// the whirl step by a fixed fraction and angle each rendered frame.
/// </summary>
public class IntroCollectible : Behaviour
{
    public const float StartLerp = 0.2f;
    public const float MidLerp = 0.35f;
    public const float EndLerp = 0.05f;
    public const float StartArrival = 10f;
    public const float Arrival = 2f;
    public const float WhirlTime = 1.5f;
    public const float DarkTime = 6f;

    public SceneObject? StartPos;
    public SceneObject? MidPos;
    public SceneObject? EndPos;

    /// <summary>The real collectible made at the end (carries <see cref="CollectibleBehaviour"/>).</summary>
    public SceneObject? CollectibleActual;

    private EnumStateMachine<CollectibleState>? _currentState;
    private float _xAng;
    private float _yAng;
    private readonly float _rotSpeed = 12f;
    private bool _arrivedAtMid;

    /// <summary>The entrance's state (START before it starts).</summary>
    public CollectibleState State => _currentState is null ? CollectibleState.START : _currentState.CurrentState;

    /// <summary>The collectible made at the end, once it is made.</summary>
    public SceneObject? Made { get; private set; }

    protected override void Start()
    {
        _currentState = new EnumStateMachine<CollectibleState>();
        _currentState.AddState(CollectibleState.START, null, StartUpdate2);
        _currentState.AddState(CollectibleState.START2, StartStart, StartUpdate);
        _currentState.AddState(CollectibleState.MID, null, MidUpdate);
        _currentState.AddState(CollectibleState.END, null, EndUpdate);
        _currentState.ChangeState(CollectibleState.START);
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.Enabled = false;
        if (StartPos == null || MidPos == null || EndPos == null)
            Log.Error($"{Name}: the intro collectible needs its start, middle and end points");
    }

    protected override void Update()
    {
        if (_currentState is not null)
            _currentState.Step();
    }

    private void StartUpdate2()
    {
        if (StartPos == null)
            return;
        Vector3 goal = StartPos.Transform.Position;
        Transform.Position = Vector3.Lerp(Transform.Position, goal, StartLerp);
        if ((Transform.Position - goal).Magnitude < StartArrival)
            _currentState!.ChangeState(CollectibleState.START2);
    }

    private void StartStart() => StartRoutine(WhirlThenMid());

    private IEnumerator<Wait> WhirlThenMid()
    {
        yield return Wait.ForSeconds(WhirlTime);
        _currentState!.ChangeState(CollectibleState.MID);
    }

    private void StartUpdate()
    {
        if (StartPos == null)
            return;
        float r = UtilityFunctions.BobWave(10f, 60f, 0.2f, 0f);
        _xAng += _rotSpeed;
        _yAng += _rotSpeed;
        const float toRadians = MathF.PI / 180f;
        Transform.Position = StartPos.Transform.Position + new Vector3(r * MathF.Cos(_xAng * toRadians), r * MathF.Sin(_yAng * toRadians), 0f);
    }

    private void MidUpdate()
    {
        if (_arrivedAtMid || MidPos == null)
            return;
        Vector3 goal = MidPos.Transform.Position;
        Transform.Position = Vector3.Lerp(Transform.Position, goal, MidLerp);
        if ((Transform.Position - goal).Magnitude < Arrival)
        {
            StartRoutine(DarkThenEnd());
            SetVisible(false);
            _arrivedAtMid = true;
        }
    }

    private IEnumerator<Wait> DarkThenEnd()
    {
        yield return Wait.ForSeconds(DarkTime);
        _currentState!.ChangeState(CollectibleState.END);
        SetVisible(true);
    }

    private void SetVisible(bool on)
    {
        if (Transform.ChildCount > 0)
            Transform.GetChild(0).Owner.SetActive(on);
    }

    private void EndUpdate()
    {
        if (EndPos == null || Made != null)
            return;
        Vector3 goal = EndPos.Transform.Position;
        Transform.Position = Vector3.Lerp(Transform.Position, goal, EndLerp);
        if ((Transform.Position - goal).Magnitude >= Arrival)
            return;
        if (CollectibleActual == null)
        {
            Log.Error($"{Name}: no collectible to become");
        }
        else
        {
            Made = World.Instantiate(CollectibleActual, Transform.Position, Transform.Rotation);
            Made.SetActive(true);
            var real = Made.GetComponent<CollectibleBehaviour>();
            if (real != null)
                real.MustDoUIEffect = false;
        }
        Destroy(Owner);
    }
}
