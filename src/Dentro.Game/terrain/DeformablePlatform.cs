namespace Dentro.Game;

/// <summary>The malleable block that a dash dents; here only the calls the player makes.</summary>
public class DeformablePlatform : MalleablePlatform
{
    protected override void Initialize()
    {
        base.Initialize();
        Type = PlatformType.DEFORM;
    }

    /// <summary>A dash hit on objSide with the blob's centre of mass; true for a dent, false for a quiver or when no point faces the blob.</summary>
    public virtual bool Deform(COLLISIONSIDE objSide, Vector3 midPoint, bool playSound) => false;

    /// <summary>How far, and which way, the blob must be pushed out of the present dent; zero when it is not in it.</summary>
    public virtual Vector3 FindPlayerInDeformation(bool onlyWalls) => Vector3.Zero;
}
