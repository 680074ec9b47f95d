namespace Dentro.Game;

/// <summary>The adventure flow's saved game root; the level-select flow only carries it.</summary>
[Serializable]
public sealed class GameData
{
    public Language Language = Language.NotSet;
    public string LastScene = string.Empty;
}
