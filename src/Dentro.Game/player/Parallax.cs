/*
 * Looks up the Character2DPhysics once at start, then shifts the object each frame by the negated
 * velocity times Speed and frame time.
 */
namespace Dentro.Game;

/// <summary>Moves its object against the blob's velocity, per axis when that axis is switched on.</summary>
public class Parallax : Behaviour
{
    public float Speed;
    public bool TranslateX = true;
    public bool TranslateY = true;

    private Character2DPhysics? _player;
    private Vector2 _direction;

    protected override void Start() => _player = World.FindFirst<Character2DPhysics>();

    protected override void Update()
    {
        if (_player == null)
            return;
        Vector3 v = _player.Velocity;
        _direction = new Vector2(TranslateX ? -v.x : 0f, TranslateY ? -v.y : 0f);
        if (_direction == Vector2.Zero)
            return;
        Vector2 step = _direction * (Speed * Time.DeltaTime);
        // The object's rotation turns the step: at 90 degrees about z, (1, 0) becomes (0, 1).
        Transform.Position += Transform.Rotation * new Vector3(step.x, step.y, 0f);
    }
}
