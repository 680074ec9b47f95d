namespace Dentro.Game;

/// <summary>Counts the music intensity up by 0.1 per collected collectible, from 0.05; nothing reads it.</summary>
public class PAXMusicManager : Behaviour
{
    public float LevelIntensity;

    protected override void Start()
    {
        LevelIntensity = 0.05f;
        var game = GameManager.Instance;
        // Never removed: the manager ends with its scene.
        if (game != null)
            game.OnCollectedCollectible += TransitionToNewLayer;
    }

    public void TransitionToNewLayer() => LevelIntensity += 0.1f;
}
