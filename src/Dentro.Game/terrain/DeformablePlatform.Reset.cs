namespace Dentro.Game;

// A respawn at the checkpoint of the block's puzzle area gives the area back as it was, dents included.
public partial class DeformablePlatform : IResetable
{
    /// <summary>The area reset: the block springs back to its rest shape without throwing the blob.</summary>
    public void Reset() => Reform(true);
}
