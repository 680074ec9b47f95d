namespace Dentro.Game;

/// <summary>
/// Tells play from design time. An object in a loaded scene is in play; an object of a template read for editing
/// (never instantiated into a scene) is being laid out, and the design-time commands and drawing work on it.
/// </summary>
internal static class DesignTime
{
    public static bool InPlay(Component component) => component.Owner.Scene is not null;
}
