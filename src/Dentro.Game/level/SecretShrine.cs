namespace Dentro.Game;

/// <summary>A secret shrine the player can find.</summary>
public class SecretShrine : Behaviour
{
    [EditorField] private Findable _secret = new();

    public Findable Secret
    {
        get => _secret;
        set => _secret = value;
    }

    public bool IsFound => _secret.Found;

    /// <summary>Marks it found; with informGameManager also counts it and saves.</summary>
    public void Find(bool informGameManager)
    {
        _secret.Found = true;
        if (!informGameManager)
            return;
        var game = GameManager.Instance;
        if (game == null)
            return;
        game.FoundSecret();
        game.Save();
    }
}
