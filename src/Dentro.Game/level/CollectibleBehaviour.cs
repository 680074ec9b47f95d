namespace Dentro.Game;

/// <summary>The level's collectible; its record is the one the level record holds.</summary>
public class CollectibleBehaviour : Behaviour, ICollision, IResetable
{
    public Collectible Collectible = new();

    /// <summary>The object that shows the collectible while it is not taken.</summary>
    public SceneObject? essence;

    public COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.COLLECTIBLE;

    /// <summary>Shows the collectible as already taken; saves nothing.</summary>
    public void SetCollectStatus()
    {
        Collectible.Collected = true;
        if (essence != null)
            essence.SetActive(false);
    }

    /// <summary>Commits the collectible, tells the level manager and saves.</summary>
    public void Collect(bool playEffects)
    {
        SetCollectStatus();
        var level = LevelManager.Instance;
        if (level != null)
            level.CollectibleCollected();
        var game = GameManager.Instance;
        if (game != null)
            game.Save();
    }

    public void Reset()
    {
        var level = LevelManager.Instance;
        if (level != null)
            level.ReturnCurrentLifeGiver();
    }
}
