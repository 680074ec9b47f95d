namespace Dentro.Game;

/// <summary>Keeps the first copy's object across scene loads; a later copy destroys its object at the end of the frame.</summary>
public sealed class DontDestroyOnLoadThis : Behaviour
{
    // Per thread, like the managers, so that worlds on other threads never clear it.
    [ResetOnWorldStart, ThreadStatic] private static DontDestroyOnLoadThis? instance;

    /// <summary>The first registered copy of the running world, or null.</summary>
    public static DontDestroyOnLoadThis? Instance => instance != null && ReferenceEquals(instance.World, Dentro.Engine.Core.World.Current) ? instance : null;

    protected override void Initialize()
    {
        if (instance == null || !ReferenceEquals(instance.World, World))
        {
            instance = this;
            World.KeepAcrossLoads(Owner);
            return;
        }
        if (!ReferenceEquals(instance, this))
            Destroy(Owner);
    }
}
