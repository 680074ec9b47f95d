using Dentro.Engine.Core;

namespace Dentro.Engine.Loop;

/// <summary>
/// An engine service owned by one world (physics, tweens, audio, ...). Made once per world on first use by
/// <see cref="World.GetSystem{T}"/>; the world calls <see cref="Run"/> at each frame phase in the order the
/// systems were made.
/// </summary>
public abstract class WorldSystem
{
    protected WorldSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Called at every frame phase; systems act on the phases they care about.</summary>
    public virtual void Run(FramePhase phase) { }

    /// <summary>Called when a scene is unloaded, after its objects are gone.</summary>
    public virtual void OnSceneUnloaded(Scenes.Scene scene) { }
}
