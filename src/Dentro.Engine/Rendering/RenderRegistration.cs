using Dentro.Engine.Core;

namespace Dentro.Engine.Rendering;

/// <summary>
/// The one rule by which cameras and renderers join and leave their world's drawing lists: a component is listed
/// while it is not destroyed and its object is active in a scene.
/// </summary>
internal static class RenderRegistration
{
    /// <summary>
    /// The render world the component joins (<paramref name="joins"/> true) or leaves (false) now, with
    /// <paramref name="registeredIn"/> updated, or null when its listing stays as it is. The caller adds or removes itself.
    /// </summary>
    public static RenderWorld? Change(Component c, ref RenderWorld? registeredIn, out bool joins)
    {
        var owner = c.OwnerOrNull;
        joins = owner is not null && !c.IsDestroyed && owner.Scene is not null && owner.ActiveInHierarchy;
        if (joins == registeredIn is not null)
            return null;
        var rendering = joins ? owner!.World.Rendering : registeredIn!;
        registeredIn = joins ? rendering : null;
        return rendering;
    }
}
