namespace Dentro.Game;

/// <summary>The object tags the game's code tests for, as the scene and template documents spell them.</summary>
public static class GameTags
{
    /// <summary>The blob.</summary>
    public const string Player = "Player";

    public const string Platform = "Platform";

    public const string DeformablePlatform = "DeformablePlatform";

    public const string CrystalCritter = "CrystalCritter";
}
