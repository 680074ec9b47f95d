namespace Dentro.Game;

/// <summary>An air current; here only what the player reads of it.</summary>
public class AirPlatform : Platform
{
    /// <summary>Speed the current adds per physics step for the smallest (x) and the largest (y) blob.</summary>
    public Vector2 AccelerationStepRange;

    /// <summary>Direction of the current along one axis; its size scales the push.</summary>
    public Vector2 BlowDirection;

    /// <summary>Cap of the external push while inside.</summary>
    public float MaxSpeedInArea;

    /// <summary>While the blob stays inside, its gravity is off, whether the current is on or off.</summary>
    public bool TurnOffGravityInsideArea;

    /// <summary>True while the current blows.</summary>
    public bool IsOn { get; set; }

    protected override void Start()
    {
        base.Start();
        Type = PlatformType.AIR;
    }
}
