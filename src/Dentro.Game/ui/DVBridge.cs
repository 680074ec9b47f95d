namespace Dentro.Game;

/// <summary>The facade over the publisher's services.</summary>
public class DVBridge : Behaviour
{
    /// <summary>Logs the analytics event "user_gameplay" with "Level_Play" = "level_" + id.</summary>
    public static void LoadPlayLevel(string id) => Log.Info("user_gameplay Level_Play=level_" + id);

    /// <summary>The remote control type; 0 until a configuration fetch was applied.</summary>
    public static int GetControl() => 0;
}
