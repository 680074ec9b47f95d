namespace Dentro.Game;

/// <summary>
/// A light streak that rests, sweeps right across <see cref="AnimationDistance"/>, jumps 1000 units back behind its
/// start and sweeps in to it, then rests <see cref="PauseTime"/> seconds again. It moves a fixed amount per frame.
/// </summary>
public class LightStreakAnimationUtility : Behaviour
{
    /// <summary>End of the sweep relative to the start.</summary>
    public Vector3 AnimationDistance;

    /// <summary>World units per frame.</summary>
    public float MovementSpeed;

    /// <summary>Seconds of rest between sweeps.</summary>
    public float PauseTime;

    private bool _isAnimating;
    private bool _animatingBack;
    private Vector3 _startPosition;
    private float _curTime;

    public bool IsAnimating => _isAnimating;

    public bool IsComingBack => _animatingBack;

    protected override void Start()
    {
        _curTime = PauseTime;
        _startPosition = Transform.Position;
    }

    protected override void Update()
    {
        if (_isAnimating)
        {
            Transform.Position += new Vector3(MovementSpeed, 0f, 0f);
            var p = Transform.Position;
            if (!_animatingBack)
            {
                var end = _startPosition + AnimationDistance;
                if (Vector3.Distance(p, end) < 3f || p.x > end.x)
                {
                    Transform.Position = _startPosition + new Vector3(-1000f, 0f, 0f);
                    _animatingBack = true;
                }
            }
            else if (Vector3.Distance(p, _startPosition) < 3f || p.x > _startPosition.x)
            {
                _isAnimating = false;
                _animatingBack = false;
                _curTime = PauseTime;
            }
            return;
        }
        if (_curTime <= 0f)
            _isAnimating = true;
        else
            _curTime -= Time.DeltaTime;
    }
}
