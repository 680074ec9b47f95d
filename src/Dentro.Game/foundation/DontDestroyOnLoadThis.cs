namespace Dentro.Game;

/// <summary>Keeps the first copy's object across scene loads; a later copy destroys its object at the end of the frame.</summary>
public sealed class DontDestroyOnLoadThis : Behaviour
{
    [ResetOnWorldStart] private static DontDestroyOnLoadThis? instance;

    /// <summary>The first registered copy, or null.</summary>
    public static DontDestroyOnLoadThis? Instance => instance == null ? null : instance;

    protected override void Initialize()
    {
        if (instance == null)
        {
            instance = this;
            World.KeepAcrossLoads(Owner);
            return;
        }
        if (!ReferenceEquals(instance, this))
            Destroy(Owner);
    }
}
