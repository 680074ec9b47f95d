namespace Dentro.Game;

/// <summary>Scene names, stored-preference keys, door animation names and the hint-video address.</summary>
public static class StringHelper
{
    public const string StartSceneName = "StartGame";
    public const string GamePlaySceneName = "GamePlay";

    public const string Wave1DoorAnimOpen = "disappear";
    public const string Wave1DoorAnimIdle = "idle";

    /// <summary>Int: highest unlocked 0-based level index.</summary>
    public const string HighestLevel = "WaveHighestLv";

    /// <summary>Int: chosen 0-based level index.</summary>
    public const string ChoosenLevelId = "ChoosenLevelId";

    /// <summary>Int: the coin wallet.</summary>
    public const string CrystalCoin = "CrystalCoin";

    /// <summary>Int 0/1: music on.</summary>
    public const string Music = "Music";

    /// <summary>Int 0/1: sounds on.</summary>
    public const string Sound = "Sound";

    /// <summary>Int 0/1: vibration on.</summary>
    public const string Vibrate = "Vibrate";

    /// <summary>Int: chosen skin.</summary>
    public const string CurrentSkinId = "CurrentSkinId";

    /// <summary>Int 1 = skin owned; the skin id is appended.</summary>
    public const string CheckSkin = "CheckSkin";

    /// <summary>Int: the game was rated.</summary>
    public const string RateGame = "Rate Game";

    /// <summary>Int: finished levels counted toward the rate prompt.</summary>
    public const string CountToRate = "Count to rate";

    /// <summary>Int: the chosen <see cref="Game.Language"/>, kept so the choice outlives the run.</summary>
    public const string Language = "Language";

    /// <summary>Int: chosen dash input style, 0 swipe, 1 button.</summary>
    public const string InputStyle = "Input Style";

    /// <summary>Int: free videos left today.</summary>
    public const string TodayTimePlayedReward = "WatchedVideoReward";

    /// <summary>Text "MM/dd/yyyy HH:mm:ss" (invariant culture): the last refill of free videos.</summary>
    public const string LastTimePlayCache = "LastTime";

    /// <summary>Int 1 = the player agreed to personalised adverts; missing or anything else = refused.</summary>
    public const string AdConsent = "AdConsent";

    /// <summary>Float: seconds between interstitials.</summary>
    public const string TimeShowAds = "TimeShowAds";

    /// <summary>Text: the taken coins of a level; the 1-based level number is appended.</summary>
    public const string CrystalCache = "CrystalCachezxc";

    /// <summary>Int 1 = hint unlocked; the 1-based level number is appended.</summary>
    public const string VideoHint = "VideoHint";

    /// <summary>Text: "end" enters the next level at its ending portal.</summary>
    public const string Transition = "Transition";

    /// <summary>Int: the checkpoint last saved in a scene; the scene name is appended.</summary>
    public const string LevelStatus = "LevelStatus";

    private static readonly WorldStatic<string> s_baseUrl = new(string.Empty);

    /// <summary>
    /// Base address of the hint videos, a path ending in "tumbix_puzzle_hints/"; the file name ("005.mp4") is appended.
    /// Empty (the default) fetches nothing. The host sets it from its settings (`--hint-videos`).
    /// </summary>
    public static string BaseURL
    {
        get => s_baseUrl.Value;
        set => s_baseUrl.Value = value ?? string.Empty;
    }

    /// <summary>Sets <see cref="BaseURL"/> of a world that is not stepping now.</summary>
    public static void SetBaseURL(Dentro.Engine.Core.World world, string? baseUrl) => s_baseUrl.Set(world, baseUrl ?? string.Empty);
}
