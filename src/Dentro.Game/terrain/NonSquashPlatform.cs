namespace Dentro.Game;

/// <summary>A malleable block that a dash cannot dent; here only the call the player makes.</summary>
public class NonSquashPlatform : MalleablePlatform
{
    protected override void Initialize()
    {
        base.Initialize();
        Type = PlatformType.NONSQUASH;
    }

    /// <summary>Called when the blob dashes into the block; the sound and shake of that moment are the player's.</summary>
    public virtual void PlayDashedIntoSFX()
    {
    }
}
