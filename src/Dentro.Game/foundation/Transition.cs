using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game;

/// <summary>
/// The loading curtain, here only its global click guard: menu buttons, panels and the on-screen controls test
/// <see cref="canClickButton"/>; the curtain clears it while it covers the screen.
/// </summary>
public class Transition : Singleton<Transition>
{
    [ThreadStatic] private static bool s_clickBlocked;

    static Transition() => EngineWorld.Starting += static _ => s_clickBlocked = false;

    /// <summary>The click guard; starts true.</summary>
    public static bool canClickButton
    {
        get => !s_clickBlocked;
        set => s_clickBlocked = !value;
    }
}
