namespace Dentro.Game;

/// <summary>Sways its object left and right about where it started, on the game clock with a random phase.</summary>
public class LevelDressingBob : Behaviour
{
    /// <summary>Smallest and largest x offset in world units.</summary>
    public Vector2 BobXValues;

    /// <summary>Period in seconds.</summary>
    public float BobXTime;

    private Vector3 _startPosition;
    private float _offset;

    protected override void Start()
    {
        _startPosition = Transform.Position;
        _offset = World.Random.Range(-1f, 1f);
    }

    protected override void Update() =>
        Transform.Position = _startPosition + new Vector3(UtilityFunctions.BobWave(BobXValues.x, BobXValues.y, BobXTime, _offset), 0f, 0f);
}
