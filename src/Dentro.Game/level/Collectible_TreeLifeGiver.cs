using Dentro.Engine.Audio;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// The glowing carrier that shows a taken thing travelling to where it counts (a HUD slot, the coin counter, a
/// portal, back to a collectible). Its caller instantiates it at the start point and sets it up at once; it flies in
/// a routine that resumes once per frame, steered (<see cref="CurveMovement"/>) or by a per-frame approach, calls the
/// arrival action in the frame it comes within the arrival distance, bursts, and removes itself 10 s later.
/// </summary>
public class Collectible_TreeLifeGiver : Behaviour
{
    public Color CollectedColor = Color.White;
    public Color UnlockedColor = Color.White;

    /// <summary>Burst instantiated at the goal on arrival.</summary>
    public SceneObject? ArrivalEffect;

    /// <summary>True: steered flight; false: a per-frame approach by a fixed fraction.</summary>
    public bool CurveMovement;

    /// <summary>The flight starts from the player and pulses no HUD slot.</summary>
    public bool PassDataOnArrival;

    /// <summary>Picks the burst's colour: <see cref="CollectedColor"/> when true, else <see cref="UnlockedColor"/>.</summary>
    public bool IsCollected;

    /// <summary>Fraction of the remaining distance a return flight covers each frame.</summary>
    public float ReturnLerpSpeed = 0.15f;

    /// <summary>Added to the sorting order of every particle renderer of a returning carrier.</summary>
    public int ReturnSortingOrder = 7002;

    /// <summary>Set once on arrival; the flight routine ends on its next step.</summary>
    public bool HasArrived;

    public AudioClip? collectedMoon;

    private Vector3 _goalPosition;
    private float _lerpSpeed;
    private Vector3 _direction;
    private Vector3 _directionToTarget;
    private float _speed = 15f;
    private int _collectibleUITarget = -1;
    private float _distanceCheck = 2f;

    // Made with room for a carrier's and its burst's systems: a spare carrier is made while the level loads.
    private readonly List<ParticleSystem> _particles = new(8);

    internal Vector3 GoalPosition => _goalPosition;

    internal float LerpSpeed => _lerpSpeed;

    internal float Speed => _speed;

    internal Vector3 Direction => _direction;

    internal int CollectibleUITarget => _collectibleUITarget;

    protected override void Start()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.Enabled = false;
    }

    /// <summary>Flies to a goal (a HUD slot when <paramref name="uiIndex"/> is 0 or more) from the next frame on.</summary>
    public void SetupLifeGiver(Vector3 goalPosition, float speed, bool collected, int uiIndex, Color col, Action? onComplete, bool playSound)
    {
        SetUpColour(col, collected);
        IsCollected = collected;
        _goalPosition = goalPosition;
        _lerpSpeed = speed;
        _speed = speed;
        _collectibleUITarget = uiIndex;
        _directionToTarget = (_goalPosition - Transform.Position).Normalized;
        _distanceCheck = 2f;
        StartRoutine(Flight(0f, onComplete, playSound));
    }

    /// <summary>Flies to a fixed goal after 0.5 s, heading off sideways at random; colours and HUD slot stay.</summary>
    public void SetupLifeGiver(Vector3 goalPosition, float speed, Action? onArrival, bool playSound)
    {
        _lerpSpeed = speed;
        _goalPosition = goalPosition;
        if (CurveMovement)
            _speed = speed;
        _directionToTarget = (_goalPosition - Transform.Position).Normalized;
        int sign = UtilityFunctions.RandomSign(50f);
        _direction = sign * new Vector3(_directionToTarget.y, _directionToTarget.x, 0f);
        StartRoutine(Flight(0.5f, onArrival, playSound));
    }

    /// <summary>A carrier flying back from the HUD to a point, by approach, drawn over the black overlay.</summary>
    public void SetupLifeGiverReturn(Vector3 position, Color col, Action? onComplete)
    {
        SetUpColour(col, true);
        SetupLifeGiver(position, ReturnLerpSpeed, onComplete, true);
        SetParticleSystemSortingOrder(ReturnSortingOrder);
        CurveMovement = false;
        Owner.SetLayerRecursively(Layers.BlackOverlay);
    }

    /// <summary>Turns a carrier in flight back to a fixed goal; it starts back 0.5 s later with the return factor.</summary>
    public void UpdateGoalPositionForReturn(Vector3 goalPosition)
    {
        CurveMovement = false;
        _collectibleUITarget = -1;
        _goalPosition = goalPosition;
        SetParticleSystemSortingOrder(ReturnSortingOrder);
        Owner.SetLayerRecursively(Layers.BlackOverlay);
        StartRoutine(RestartParticleMotion(0.5f));
    }

    /// <summary>Stops the carrier where it is; its routine keeps running.</summary>
    public void PauseTween()
    {
        _speed = 0f;
        _lerpSpeed = 0f;
    }

    /// <summary>Every coloured particle system under the carrier takes <paramref name="col"/> and is cleared.</summary>
    public void SetUpStartColors(Color col)
    {
        foreach (var p in ActiveParticles(Owner))
        {
            if (IsWhite(p.StartColor))
                continue;
            p.StartColor = col;
            p.Clear();
        }
    }

    /// <summary><see cref="CollectedColor"/> = col; coloured particle systems take it (or <see cref="UnlockedColor"/>) and are cleared.</summary>
    public void SetUpColour(Color col, bool collected)
    {
        CollectedColor = col;
        SetUpStartColors(collected ? CollectedColor : UnlockedColor);
    }

    /// <summary>Adds <paramref name="sortingOrder"/> to the order of every particle renderer under the carrier.</summary>
    public void SetParticleSystemSortingOrder(int sortingOrder)
    {
        foreach (var p in ActiveParticles(Owner))
            p.SortingOrder += sortingOrder;
    }

    public void PassData()
    {
    }

    // The flight's body, made with the carrier (spare carriers are made while the level loads), so that setting off
    // allocates nothing; one is made then only if the kept one still runs.
    private FlightSteps _flight;

    public Collectible_TreeLifeGiver() => _flight = new FlightSteps(this);

    private FlightSteps Flight(float period, Action? onArrival, bool playSound)
    {
        if (_flight.Busy)
            _flight = new FlightSteps(this);
        _flight.Rearm(period, onArrival, playSound);
        return _flight;
    }

    /// <summary>The flight: waits <paramref name="period"/>, then steps once per frame until it arrives.</summary>
    public IEnumerator<Wait> StartParticleMotion(float period, Action? onArrival, bool playSound) => Flight(period, onArrival, playSound);

    // The flight's steps, as an iterator of the flight would take them: the wait, then one step a frame.
    private sealed class FlightSteps(Collectible_TreeLifeGiver carrier) : RoutineSteps
    {
        private float _period;
        private Action? _onArrival;
        private bool _playSound;

        public void Rearm(float period, Action? onArrival, bool playSound)
        {
            _period = period;
            _onArrival = onArrival;
            _playSound = playSound;
            Rearm();
        }

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            switch (Step)
            {
                case 0:
                    Step = 1;
                    wait = Wait.ForSeconds(_period);
                    return true;
                case 1:
                    carrier.SetOff();
                    Step = 2;
                    goto case 2;
                case 2:
                    if (carrier.HasArrived)
                        return End();
                    if (carrier.FlyStep())
                    {
                        // Arrived: one more frame, then the end.
                        carrier.Arrive(_onArrival, _playSound);
                        Step = 3;
                    }
                    return true;
                default:
                    return End();
            }
        }

        private bool End()
        {
            _onArrival = null;
            return false;
        }
    }

    private void SetOff()
    {
        SetChildActive(0);
        SetChildActive(1);
        if (PassDataOnArrival)
        {
            var player = CharacterBehaviour.Instance;
            if (player != null)
                Transform.Position = player.Transform.Position;
        }
    }

    // One frame of the flight; true once the carrier is within the arrival distance of its goal.
    private bool FlyStep()
    {
        if (_collectibleUITarget != -1)
        {
            var hud = UIManager.Instance;
            if (hud != null)
                _goalPosition = hud.GetWorldSpaceTarget(_collectibleUITarget);
        }
        _goalPosition.z = 0f;
        if (CurveMovement)
        {
            // A step that would carry the carrier past its goal ends on it: near the goal the curl can settle
            // into a loop around it that never comes within the arrival distance.
            Vector3 step = _direction * (_speed * Time.DeltaTime);
            if (Vector3.Distance(Transform.Position, _goalPosition) <= step.Magnitude)
                Transform.Position = _goalPosition;
            else
                Transform.Position += step;
            _directionToTarget = (_goalPosition - Transform.Position).Normalized;
            _direction = Vector3.Lerp(_direction, _directionToTarget, 10f * Time.DeltaTime);
        }
        else
        {
            Transform.Position = Vector3.Lerp(Transform.Position, _goalPosition, _lerpSpeed);
        }
        return Vector3.Distance(Transform.Position, _goalPosition) < _distanceCheck;
    }

    /// <summary>The re-arm after a turn back: the return factor applies from <paramref name="period"/> on.</summary>
    public IEnumerator<Wait> RestartParticleMotion(float period)
    {
        yield return Wait.ForSeconds(period);
        _lerpSpeed = ReturnLerpSpeed;
    }

    private void Arrive(Action? onArrival, bool playSound)
    {
        HasArrived = true;
        onArrival?.Invoke();
        if (!PassDataOnArrival && _collectibleUITarget >= 0)
        {
            var hud = UIManager.Instance;
            if (hud != null)
                hud.PulseUINode(_collectibleUITarget, 1.5f, 2f, Ease.OutElastic, true);
        }
        if (ArrivalEffect != null)
        {
            var burst = SpareCopies.Take(ArrivalEffect, _goalPosition, Transform.Rotation);
            var color = IsCollected ? CollectedColor : UnlockedColor;
            foreach (var p in ActiveParticles(burst))
            {
                if (IsWhite(p.StartColor))
                    continue;
                p.StartColor = color;
                p.Clear();
            }
            Destroy(burst, 5f);
        }
        Destroy(Owner, 10f);
        StopTrails();
        var game = GameManager.Instance;
        if ((game == null || !game.ALLOW_DEV_KEYS) && playSound)
        {
            var music = MusicManager.Instance;
            if (music != null)
                music.PlaySound(collectedMoon, 1f);
        }
        // Only the carrier the level manager is waiting for lets go of it: a coin's carrier arriving meanwhile
        // must leave the collectible's carrier known, or a death could neither freeze nor turn it back.
        var level = LevelManager.Instance;
        if (level != null && ReferenceEquals(level.CurrentLifeGiver, this))
            level.CurrentLifeGiver = null;
    }

    private void StopTrails()
    {
        if (Transform.ChildCount == 0)
            return;
        var holder = Transform.GetChild(0);
        for (int i = 0; i < holder.ChildCount && i < 3; i++)
        {
            var p = holder.GetChild(i).Owner.GetComponent<ParticleSystem>();
            if (p == null)
                continue;
            if (i < 2)
                p.Stop(true, clear: true);
            else
                p.Emission.Enabled = false;
        }
    }

    private void SetChildActive(int index)
    {
        if (index < Transform.ChildCount)
            Transform.GetChild(index).Owner.SetActive(true);
    }

    private List<ParticleSystem> ActiveParticles(SceneObject root)
    {
        _particles.Clear();
        root.GetComponentsInChildren(_particles);
        return _particles;
    }

    private static bool IsWhite(Color c) => c == Color.White;
}
