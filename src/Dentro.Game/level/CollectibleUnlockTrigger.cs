namespace Dentro.Game;

/// <summary>An unlock trigger levels may carry; it has no behaviour.</summary>
public class CollectibleUnlockTrigger : Behaviour
{
    public SceneObject? TargetToUnlock;
    public SceneObject? LifeGiver;

    [EditorField] private bool _isUnlocked;

    public bool IsUnlocked
    {
        get => _isUnlocked;
        set => _isUnlocked = value;
    }
}
