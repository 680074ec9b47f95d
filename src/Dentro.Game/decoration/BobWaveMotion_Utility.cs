namespace Dentro.Game;

/// <summary>A simple local bob on x and y on the game clock, optionally tilting with the x bob.</summary>
public class BobWaveMotion_Utility : Behaviour
{
    public Vector2 XBobRange;
    public float XDuration;
    public Vector2 YBobRange;
    public float YDuration;

    /// <summary>Tilt with the x bob, mapped onto <see cref="RotationRange"/>.</summary>
    public bool MapToBob;

    /// <summary>Tilt range in degrees.</summary>
    public Vector2 RotationRange;

    private Vector3 _startPosition;
    private float _XOffset;

    protected override void Start()
    {
        _startPosition = Transform.LocalPosition;
        _XOffset = World.Random.Range(0f, 1f);
    }

    protected override void Update()
    {
        float wx = UtilityFunctions.BobWave(XBobRange.x, XBobRange.y, XDuration, _XOffset);
        float wy = UtilityFunctions.BobWave(YBobRange.x, YBobRange.y, YDuration, 0f);
        if (MapToBob)
            Transform.LocalEulerAngles = new Vector3(0f, 0f, UtilityFunctions.Map(wx, XBobRange.x, XBobRange.y, RotationRange.x, RotationRange.y));
        Transform.LocalPosition = _startPosition + new Vector3(wx, wy, 0f);
    }
}
