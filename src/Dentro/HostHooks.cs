using Dentro.Engine.Core;

namespace Dentro;

/// <summary>Work a host does around frames: screenshots now, drawing in the window host.</summary>
internal abstract class HostHooks
{
    public abstract void AfterFrame(World world, int frame);

    public virtual void Finish(World world) { }

    /// <summary>Hooks for a headless run, or null when the run needs none.</summary>
    public static HostHooks? ForHeadless(RunOptions options, TextWriter output)
    {
        _ = output;
        return options.Screenshot is null ? null : null;
    }
}
