namespace Dentro.Game;

/// <summary>A wall painting the player can find.</summary>
public class WallPainting : Behaviour
{
    [EditorField] private Findable _painting = new();

    public Findable Painting
    {
        get => _painting;
        set => _painting = value;
    }

    public bool IsFound => _painting.Found;

    /// <summary>Marks it found; with informGameManager also counts it and saves.</summary>
    public void Find(bool informGameManager)
    {
        _painting.Found = true;
        if (!informGameManager)
            return;
        var game = GameManager.Instance;
        if (game == null)
            return;
        game.FoundPainting();
        game.Save();
    }
}
