namespace Dentro.Game;

/// <summary>
/// How the long-lived service components and the wallet keep their first instance: the first to initialise
/// registers itself and survives scene loads; a later copy destroys its whole object at once.
/// </summary>
public static class ServicePersistence
{
    /// <summary>True when <paramref name="component"/> is the kept instance; false when its object was destroyed as a copy.</summary>
    public static bool KeepFirst<T>(WorldInstance<T> slot, T component) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(component);
        var registered = slot.RegisteredIn(component.World);
        if (registered is not null && !ReferenceEquals(registered, component))
        {
            EngineObject.DestroyImmediate(component.Owner);
            return false;
        }
        slot.Register(component);
        component.World.KeepAcrossLoads(component.Owner);
        return true;
    }
}
