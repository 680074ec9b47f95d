namespace Dentro.Game;

/// <summary>Swinging decoration: it swings about <see cref="_startAngle"/>, its own z rotation when it starts.</summary>
public class LevelDressing_Wiggle : Behaviour
{
    /// <summary>Degrees about z; objects glued to a block overwrite it as the surface turns.</summary>
    public float _startAngle;

    protected override void Start() => _startAngle = Transform.LocalEulerAngles.z;
}
