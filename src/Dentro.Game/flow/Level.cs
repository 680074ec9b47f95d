namespace Dentro.Game;

/// <summary>
/// A level's progress record. Its field order is the key order of the level-progress file. The element
/// records in its lists are the very objects the level elements hold, so their changes need no copying.
/// </summary>
[Serializable]
public sealed class Level
{
    public string Name = string.Empty;
    public bool HasPlayerPassedIntro;
    public bool HasRevealedCompletionToPlayer;
    public List<Collectible> Collectibles = [];
    public List<VideoHint> VideoHints = [];
    public List<Button> Buttons = [];
    public List<Breakable> Breakables = [];

    /// <summary>1 - collected / total collectibles.</summary>
    public float InfectionLevel = 1f;

    public List<Findable> Secrets = [];
    public List<Findable> Paintings = [];
    public List<FloatingCritters> Critters = [];

    public Level()
    {
    }

    /// <summary>A record with the name and that many fresh collectible and switch entries.</summary>
    public Level(string name, int numCollectibles, int numButtons)
    {
        Name = name;
        for (int i = 0; i < numCollectibles; i++)
            Collectibles.Add(new Collectible());
        for (int i = 0; i < numButtons; i++)
            Buttons.Add(new Button());
    }

    /// <summary>True when every collectible is collected; also for none.</summary>
    public bool CollectedAll()
    {
        foreach (var c in Collectibles)
            if (c is null || !c.Collected)
                return false;
        return true;
    }
}
