using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game;

/// <summary>
/// Base of the managers: one registered instance per manager type, reached through <see cref="Instance"/>.
/// The first instance to initialise registers itself; a later copy destroys its own object at once.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    // Per thread so that worlds stepping on different threads (parallel tests) never see each other's managers.
    [ThreadStatic] private static T? _instance;

    static Singleton() => EngineWorld.Starting += static _ => _instance = null;

    /// <summary>
    /// The registered instance. When none is registered (or it was destroyed, or belongs to another world) the
    /// first active component of type T in the loaded scenes is registered; null when there is none. Never creates one.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (!IsLive(_instance))
                _instance = EngineWorld.Current?.FindFirst<T>();
            return IsLive(_instance) ? _instance : null;
        }
    }

    private static bool IsLive(T? candidate) => IsLiveIn(candidate, EngineWorld.Current);

    private static bool IsLiveIn(T? candidate, EngineWorld? world) =>
        candidate != null && ReferenceEquals(candidate.World, world);

    /// <summary>Registers this instance, or destroys this copy's object when another one is registered. Deriving managers call this first.</summary>
    protected override void Initialize()
    {
        if (!IsLiveIn(_instance, World))
        {
            _instance = (T)this;
            return;
        }
        if (!ReferenceEquals(_instance, this))
            DestroyImmediate(Owner);
    }

    /// <summary>True when this component is the registered instance (false for a destroyed copy).</summary>
    protected bool IsRegisteredInstance => this && ReferenceEquals(Instance, this);
}
