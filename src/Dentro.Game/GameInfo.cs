using Dentro.Engine.Content;

namespace Dentro.Game;

/// <summary>Facts about the game that hosts need before anything is loaded.</summary>
public static class GameInfo
{
    public const string Title = "Dentro";

    /// <summary>Makes the game's component types resolvable in content documents read through <paramref name="types"/>.</summary>
    public static void RegisterTypes(TypeRegistry types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.RegisterAssembly(typeof(GameInfo).Assembly);
    }
}
