namespace Dentro.Game;

/// <summary>A block the blob passes from below; here only the call the player makes.</summary>
public class OneWayPlatform : Platform
{
    protected override void Start()
    {
        base.Start();
        Type = PlatformType.ONE_WAY;
    }

    /// <summary>The shake and particles where the blob meets the platform from below or the side; position is not used.</summary>
    public virtual void OneWayFeedback(Vector3 position)
    {
    }
}
