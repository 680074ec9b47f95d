using Dentro.Engine.Core;

namespace Dentro.Engine.Loop;

/// <summary>
/// An engine service owned by one world (physics, tweens, audio, ...). Made once per world on first use by
/// <see cref="World.GetSystem{T}"/>. At each frame phase the world calls <see cref="Run"/> on its systems by their
/// declared <see cref="Order"/> (see <see cref="SystemOrder"/>), lowest first; so the frame runs one way whichever
/// system happened to be made first.
/// </summary>
public abstract class WorldSystem
{
    protected WorldSystem(World world, int order)
    {
        World = world;
        Order = order;
    }

    public World World { get; }

    /// <summary>This system's place within every frame phase, lowest first.</summary>
    public int Order { get; }

    /// <summary>
    /// Called at every frame phase; systems act on the phases they care about. <paramref name="dt"/> is the fixed step
    /// in <see cref="FramePhase.AfterFixedStep"/> and the frame's scaled time in the other phases.
    /// </summary>
    public virtual void Run(FramePhase phase, float dt) { }

    /// <summary>Called when a scene is unloaded, after its objects are gone.</summary>
    public virtual void OnSceneUnloaded(Scenes.Scene scene) { }
}
