namespace Dentro.Game;

/// <summary>Keeps the first copy's object across scene loads; a later copy destroys its object at the end of the frame.</summary>
public sealed class DontDestroyOnLoadThis : Behaviour
{
    private static readonly WorldInstance<DontDestroyOnLoadThis> s_instance = new();

    /// <summary>The first registered copy of the running world, or null.</summary>
    public static DontDestroyOnLoadThis? Instance => s_instance.Registered;

    protected override void Initialize()
    {
        if (s_instance.TryRegister(this))
            World.KeepAcrossLoads(Owner);
        else
            Destroy(Owner);
    }
}
