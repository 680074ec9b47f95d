using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// One branch of an infected tree portal: its own infected sprite, its collectible slot (child 0) when it is a
/// collectible branch, and secondary infected sprites that heal together with it.
/// </summary>
public class PortalBranch : Behaviour
{
    /// <summary>The branch's look with a slot.</summary>
    public Sprite? _collectibleBranch;

    /// <summary>The branch's look without a slot; unset keeps the sprite the branch was given.</summary>
    public Sprite? _nonCollectibleBranch;

    /// <summary>Child 0: the slot a collectible fills.</summary>
    public SceneObject? CollectibleSlot;

    public bool IsCollectibleBranch;

    /// <summary>The slot's world position when the branch was initialised.</summary>
    public Vector3 CollectibleSlotPostion;

    /// <summary>Further infected sprites that heal with this branch.</summary>
    public Infection[] SecondaryBranches = [];

    private SpriteRenderer? _spriteRenderer;
    private Infection? _infection;
    private int _lastSizeOfSecondaryBranches;

    /// <summary>The branch's own infected sprite.</summary>
    public Infection? Infection => _infection;

    protected override void Start() => Initialize();

    /// <summary>Takes the branch's sprite and infection, picks its look, switches its slot by the flag and notes the slot's position.</summary>
    public new void Initialize()
    {
        _infection = GetComponent<Infection>();
        _spriteRenderer = GetComponent<SpriteRenderer>();
        if (_nonCollectibleBranch != null && _spriteRenderer != null)
            _spriteRenderer.Sprite = IsCollectibleBranch ? _collectibleBranch : _nonCollectibleBranch;
        if (Transform.ChildCount > 0)
        {
            CollectibleSlot = Transform.GetChild(0).Owner;
            CollectibleSlot.SetActive(IsCollectibleBranch);
            CollectibleSlotPostion = CollectibleSlot.Transform.Position;
        }
        _lastSizeOfSecondaryBranches = SecondaryBranches.Length;
    }

    /// <summary>The branch and its secondary branches at <paramref name="infection"/> at once.</summary>
    public void Disinfect(float infection)
    {
        if (_infection == null)
            Initialize();
        if (_infection != null)
            _infection.SetInfection(infection);
        foreach (var branch in SecondaryBranches)
            if (branch != null)
                branch.SetInfection(infection);
    }

    /// <summary>The branch and its secondary branches animate together.</summary>
    public void AnimateInfection(float oldInfection, float newInfection, float time, float waitTime, AnimationCurve? curve)
    {
        if (_infection == null)
            Initialize();
        if (_infection != null)
            _infection.StartInfectionAnimation(oldInfection, newInfection, time, waitTime, curve);
        foreach (var branch in SecondaryBranches)
            if (branch != null)
                branch.StartInfectionAnimation(oldInfection, newInfection, time, waitTime, curve);
    }

    /// <summary>The number of secondary branches when the branch was last initialised.</summary>
    public int LastSizeOfSecondaryBranches => _lastSizeOfSecondaryBranches;
}
