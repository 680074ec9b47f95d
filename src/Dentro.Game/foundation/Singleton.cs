namespace Dentro.Game;

/// <summary>
/// Base of the managers: one registered instance per manager type and world, reached through <see cref="Instance"/>.
/// The first instance to initialise registers itself; a later copy destroys its own object at once.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static readonly WorldInstance<T> s_instance = new();

    /// <summary>
    /// The registered instance of the running world. When none is registered (or it was destroyed) the first active
    /// component of type T in the loaded scenes is registered; null when there is none. Never creates one.
    /// </summary>
    public static T? Instance => s_instance.Find();

    /// <summary>The instance registered in <paramref name="world"/>, without a lookup; null when there is none.</summary>
    public static T? InstanceIn(Dentro.Engine.Core.World world) => s_instance.RegisteredIn(world);

    /// <summary>Registers this instance, or destroys this copy's object when another one is registered. Deriving managers call this first.</summary>
    protected override void Initialize()
    {
        if (!s_instance.TryRegister((T)this))
            DestroyImmediate(Owner);
    }

    /// <summary>True when this component is the registered instance (false for a destroyed copy).</summary>
    protected bool IsRegisteredInstance => this && ReferenceEquals(Instance, this);
}
