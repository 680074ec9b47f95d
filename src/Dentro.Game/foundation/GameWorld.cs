namespace Dentro.Game;

/// <summary>
/// The engine world stepping now, for the game's static helpers whose signatures take no world. The game's own
/// <see cref="World"/> record shares the engine world's name, so game code reaches the engine world here (or
/// through a component's <c>World</c>) and needs no alias.
/// </summary>
internal static class GameWorld
{
    /// <summary>The current world, or null when none is stepping on this thread.</summary>
    public static Dentro.Engine.Core.World? CurrentOrNull => Dentro.Engine.Core.World.Current;

    /// <exception cref="InvalidOperationException">No world is current on this thread.</exception>
    public static Dentro.Engine.Core.World Current =>
        Dentro.Engine.Core.World.Current ?? throw new InvalidOperationException("No world is current on this thread.");

    /// <summary>
    /// The current world's clock: the one way static helpers whose signatures take no time step (the bob wave, the
    /// spring, the smooth approach) read it. Code that has a component or a step reads that instead.
    /// </summary>
    /// <exception cref="InvalidOperationException">No world is current on this thread.</exception>
    public static TimeInfo Time => Current.Time;
}
