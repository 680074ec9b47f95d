using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>A puzzle's observer: it knows the puzzle's collectible and unlocks the puzzle when the player first enters it.</summary>
public class Puzzleopticon : Behaviour
{
    public PuzzleAccessClass? PuzzleObserved;

    /// <summary>The puzzle's collectible: the one nearest the search point.</summary>
    public SceneObject? CollectibleObserved;

    /// <summary>The observer's place in the registry's list.</summary>
    public int IndexInObservorList;

    /// <summary>Observes the collectible nearest to the observer's position plus <paramref name="searchOffset"/>; the first found of equally near ones wins.</summary>
    public void SetupObservedCollectible(Vector3 searchOffset)
    {
        var point = Transform.Position + searchOffset;
        float best = 1e8f;
        foreach (var collectible in World.FindAll<CollectibleBehaviour>())
        {
            float d = (collectible.Transform.Position - point).Magnitude;
            if (d >= best)
                continue;
            best = d;
            CollectibleObserved = collectible.Owner;
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.CompareTag(GameTags.Player) && PuzzleObserved is not null)
            PuzzleObserved.IsUnlocked = true;
    }
}
