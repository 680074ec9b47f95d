using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A world hub's infected tree portal: one collectible slot per branch. Healing after collectibles were brought sends
/// a life-giver from the portal to each newly filled slot; once they have all arrived the new branches, the tree's
/// other infected parts and its glow blend from the old infection level to the new one (1 − collected / total), the
/// rings turn to the cured colour when the level reaches 0, and <see cref="OnEnterCollectibleSlots"/> is raised. The
/// portal can also be set to a state at once, or infected again. Its layout: a child "Portal" holding the rings
/// "CollectibleSlotBorder" and "SwirlyBorder" and "Collectible_Overworld" (its first child's first child carries a
/// particle system). It replaces the portal's tint and start-up with its own initialisation.
/// </summary>
public class InfectedTreePortal : LevelPortalBehaviour
{
    public const string EssenceCloneName = "CollectibleEssence(Clone)";
    public const float LifeGiverSpeed = 2000f;

    /// <summary>The portal is healed.</summary>
    public bool Cured;

    public Color _infectedColor = new(0.42f, 0.25f, 0.5f);
    public Color _curedColor = new(1f, 0.56f, 0.72f);

    /// <summary>Optional glow whose alpha follows the infection level.</summary>
    public GlowController? _glowController;

    /// <summary>Template carrying a <see cref="Collectible_TreeLifeGiver"/>.</summary>
    public SceneObject? _collectibleLifeGiver;

    /// <summary>Template of the essence placed in a filled slot.</summary>
    public SceneObject? _collectibleEssence;

    /// <summary>Sound-event names; nothing plays them.</summary>
    public string DisinfectionSound = string.Empty;

    public string InfectionSound = string.Empty;

    /// <summary>Raised when collectibles have entered the slots.</summary>
    public ActionList OnEnterCollectibleSlots = new();

    /// <summary>Progress 0..1 to blend 0..1 for every branch and part animation.</summary>
    public AnimationCurve? AnimationCurve;

    public float BranchAnimationTime = 1f;
    public float BranchAnimationWaitTime;

    /// <summary>The general infected parts (not those of the collectible branches).</summary>
    public List<Infection> _infectedObjects = [];

    /// <summary>The collectible branches in hierarchy order: slot i belongs to collectible i.</summary>
    public List<PortalBranch> PortalBranches = [];

    public SceneObject? _portalDressing;
    public SpriteRenderer? _portalBorder;
    public SpriteRenderer? _swirlyPortalBorder;

    private ParticleSystem? _portalParticles;

    /// <summary>The particle system of the layout's "Collectible_Overworld".</summary>
    public ParticleSystem? PortalParticles => _portalParticles;

    /// <summary>The level for <paramref name="collected"/> of <paramref name="total"/>: 1 infected, 0 cured; a place without collectibles is cured.</summary>
    public static float InfectionLevel(int collected, int total) =>
        total <= 0 ? 0f : Scalar.Clamp01(1f - (float)collected / total);

    /// <summary>A level of 0 or less is cured.</summary>
    public static bool IsCuredLevel(float infection) => infection < float.Epsilon;

    protected override void Initialize() => FindParticlesAndBorder();

    protected override void Start()
    {
    }

    /// <summary>Finds the two rings and the particle system by the portal's layout; a missing part is logged.</summary>
    public void FindParticlesAndBorder()
    {
        var portal = Transform.Find("Portal");
        if (portal is null)
        {
            Log.Error($"{Owner.Name}: an infected tree portal needs a child \"Portal\"");
            return;
        }
        if (portal.Find("CollectibleSlotBorder") is { } border)
            _portalBorder = border.Owner.GetComponent<SpriteRenderer>();
        if (portal.Find("SwirlyBorder") is { } swirly)
            _swirlyPortalBorder = swirly.Owner.GetComponent<SpriteRenderer>();
        var marker = portal.Find("Collectible_Overworld");
        if (marker is not null && marker.ChildCount > 0 && marker.GetChild(0).ChildCount > 0)
            _portalParticles = marker.GetChild(0).GetChild(0).Owner.GetComponent<ParticleSystem>();
    }

    private Vector3 Centre => PortalCollider is { } c && c != null ? c.Bounds.center : Transform.Position;

    /// <summary>
    /// The animated heal for <paramref name="newCollected"/> collectibles brought after <paramref name="oldCollected"/>:
    /// a life-giver to each new slot, then the blends. With nothing brought only <see cref="Cured"/> is set.
    /// </summary>
    public void UpdateInfectionStatus(int oldCollected, int newCollected, int totalCollectibles)
    {
        FindParticlesAndBorder();
        int first = Math.Max(oldCollected, 0);
        int end = first + Math.Max(newCollected, 0);
        if (end > PortalBranches.Count)
        {
            Log.Warning($"{Owner.Name}: {end} collectibles for {PortalBranches.Count} slots; the rest have no slot");
            end = PortalBranches.Count;
        }
        var lifeGivers = new List<Collectible_TreeLifeGiver>();
        for (int i = first; i < end; i++)
        {
            var branch = PortalBranches[i];
            if (branch == null)
                continue;
            branch.Initialize();
            var giver = MakeLifeGiver();
            if (giver == null)
                continue;
            giver.SetupLifeGiver(branch.CollectibleSlotPostion, LifeGiverSpeed, () => FillSlot(branch), true);
            giver.SetUpStartColors(_curedColor);
            lifeGivers.Add(giver);
        }
        float newInfection = InfectionLevel(oldCollected + newCollected, totalCollectibles);
        if (lifeGivers.Count == 0)
        {
            Cured = IsCuredLevel(newInfection);
            return;
        }
        StartRoutine(Heal(InfectionLevel(oldCollected, totalCollectibles), newInfection, first, end, lifeGivers));
    }

    private Collectible_TreeLifeGiver? MakeLifeGiver()
    {
        if (_collectibleLifeGiver == null)
        {
            Log.Warning($"{Owner.Name}: no life-giver template");
            return null;
        }
        var o = World.Instantiate(_collectibleLifeGiver, Centre, Transform.Rotation);
        return o.GetComponent<Collectible_TreeLifeGiver>();
    }

    // A life-giver has reached its branch: the slot lights up and takes its essence.
    private void FillSlot(PortalBranch branch)
    {
        if (branch == null)
            return;
        LightSlot(branch);
        var wiggle = branch.GetComponent<LevelDressing_Wiggle>();
        if (wiggle != null)
            wiggle.TriggerWiggle(0f);
        PlaceEssence(branch);
    }

    private void LightSlot(PortalBranch branch)
    {
        if (branch.Transform.ChildCount == 0)
            return;
        var slot = branch.Transform.GetChild(0);
        if (slot.Owner.GetComponent<SpriteRenderer>() is { } sprite && sprite != null)
            sprite.Color = _curedColor;
        if (slot.ChildCount > 0 && slot.GetChild(0).Owner.GetComponent<SpriteRenderer>() is { } inner && inner != null)
            inner.Color = Color.White;
    }

    private void PlaceEssence(PortalBranch branch)
    {
        if (_collectibleEssence == null)
            return;
        var position = branch.Transform.ChildCount > 0 ? branch.Transform.GetChild(0).Position : branch.CollectibleSlotPostion;
        var essence = World.Instantiate(_collectibleEssence, position, Quaternion.Identity);
        SetSlotEssenceColor(essence, _curedColor);
        essence.Transform.SetParent(branch.Transform, true);
    }

    private IEnumerator<Wait> Heal(float oldInfection, float newInfection, int first, int end, List<Collectible_TreeLifeGiver> lifeGivers)
    {
        while (!AllArrived(lifeGivers))
            yield return Wait.NextFrame;
        for (int i = first; i < end; i++)
            if (PortalBranches[i] != null)
                PortalBranches[i].AnimateInfection(1f, 0f, BranchAnimationTime, BranchAnimationWaitTime, AnimationCurve);
        AnimateGeneralInfection(oldInfection, newInfection);
        AnimateParticleAndRing(newInfection, BranchAnimationTime);
        yield return Wait.ForSeconds(BranchAnimationWaitTime);
        yield return Wait.ForSeconds(BranchAnimationTime);
        Cured = IsCuredLevel(newInfection);
        if (OnEnterCollectibleSlots.Count == 0)
            yield break;
        var worlds = WorldManager.Instance;
        if (worlds != null)
            worlds.HasOverworldMinorBeenCured();
        OnEnterCollectibleSlots.Invoke();
    }

    // A carrier gone before it arrived (its scene is ending) holds nothing up.
    private static bool AllArrived(List<Collectible_TreeLifeGiver> lifeGivers)
    {
        foreach (var giver in lifeGivers)
            if (giver != null && !giver.HasArrived)
                return false;
        return true;
    }

    /// <summary>The state for <paramref name="collected"/> of <paramref name="totalCollectibles"/> at once; raises the event when cured and asked to.</summary>
    public void SetInfectionStatus(int collected, int totalCollectibles, bool executeEvents)
    {
        int filled = Math.Clamp(collected, 0, PortalBranches.Count);
        if (filled != collected)
            Log.Warning($"{Owner.Name}: {collected} collectibles for {PortalBranches.Count} slots; filling {filled}");
        for (int i = 0; i < filled; i++)
        {
            var branch = PortalBranches[i];
            if (branch == null)
                continue;
            branch.Initialize();
            branch.Disinfect(0f);
            LightSlot(branch);
            PlaceEssence(branch);
        }
        float infection = InfectionLevel(collected, totalCollectibles);
        SetInfection(infection);
        Cured = IsCuredLevel(infection);
        if (Cured && executeEvents)
            OnEnterCollectibleSlots.Invoke();
    }

    /// <summary>The glow's alpha and every general part take <paramref name="infection"/> at once; cured rings take the cured colour.</summary>
    public void SetInfection(float infection)
    {
        if (_glowController != null)
            _glowController.SetAlpha(infection);
        foreach (var part in _infectedObjects)
            if (part != null)
                part.SetInfection(infection);
        SetParticleAndRing(infection);
    }

    /// <summary>Every general part and the glow blend from <paramref name="oldInfection"/> to <paramref name="newInfection"/>.</summary>
    public void AnimateGeneralInfection(float oldInfection, float newInfection)
    {
        foreach (var part in _infectedObjects)
            if (part != null)
                part.StartInfectionAnimation(oldInfection, newInfection, BranchAnimationTime, BranchAnimationWaitTime, AnimationCurve);
        if (_glowController != null)
            _glowController.AnimateAlpha(oldInfection, newInfection, BranchAnimationTime, BranchAnimationWaitTime);
    }

    /// <summary>When cured, both rings take the cured colour at once.</summary>
    public void SetParticleAndRing(float infection)
    {
        if (!IsCuredLevel(infection))
            return;
        if (_portalBorder != null)
            _portalBorder.Color = _curedColor;
        if (_swirlyPortalBorder != null)
            _swirlyPortalBorder.Color = _curedColor;
    }

    /// <summary>When cured, both rings blend to the cured colour over <paramref name="animTime"/> seconds.</summary>
    public void AnimateParticleAndRing(float infection, float animTime)
    {
        if (!IsCuredLevel(infection))
            return;
        TweenColor(_portalBorder, _curedColor, animTime);
        TweenColor(_swirlyPortalBorder, _curedColor, animTime);
    }

    private void TweenColor(SpriteRenderer? sprite, Color to, float time)
    {
        if (sprite == null)
            return;
        World.Tweens.To(() => sprite.Color, c => sprite.Color = c, to, time).SetTarget(sprite);
    }

    /// <summary>Every particle system under the essence's first child (itself included) that is not opaque white takes <paramref name="color"/> and is cleared.</summary>
    public void SetSlotEssenceColor(SceneObject essence, Color color)
    {
        if (essence == null || essence.Transform.ChildCount == 0)
            return;
        foreach (var p in essence.Transform.GetChild(0).Owner.GetComponentsInChildren<ParticleSystem>())
        {
            if (p.StartColor == Color.White)
                continue;
            p.StartColor = color;
            p.Clear();
        }
    }

    /// <summary>Infects the whole portal again: parts, rings and slots blend back, the slots lose their essence.</summary>
    public void AnimateInfecting()
    {
        foreach (var part in _infectedObjects)
            if (part != null)
                part.StartInfectionAnimation(0f, 1f, BranchAnimationTime, BranchAnimationWaitTime, AnimationCurve);
        TweenColor(_portalBorder, _infectedColor, BranchAnimationTime);
        TweenColor(_swirlyPortalBorder, _infectedColor, BranchAnimationTime);
        foreach (var branch in PortalBranches)
        {
            if (branch == null)
                continue;
            if (branch.Transform.ChildCount > 0)
                TweenColor(branch.Transform.GetChild(0).Owner.GetComponent<SpriteRenderer>(), _infectedColor, BranchAnimationTime);
            var own = branch.GetComponent<Infection>();
            if (own != null)
                own.StartInfectionAnimation(0f, 1f, BranchAnimationTime, BranchAnimationWaitTime, AnimationCurve);
            var essence = branch.Transform.Find(EssenceCloneName);
            if (essence is not null)
                Destroy(essence.Owner);
        }
        Cured = false;
    }

    /// <summary>
    /// Lists the collectible branches under the portal in hierarchy order, and as general parts every infected sprite
    /// under the dressing and the portal except the collectible branches' own (none without a dressing).
    /// </summary>
    public void FindCollectibleBranches()
    {
        PortalBranches = [.. Owner.GetComponentsInChildren<PortalBranch>().Where(static b => b.IsCollectibleBranch)];
        _infectedObjects.Clear();
        if (_portalDressing == null)
            return;
        _infectedObjects.AddRange(_portalDressing.GetComponentsInChildren<Infection>());
        _infectedObjects.AddRange(Owner.GetComponentsInChildren<Infection>());
        foreach (var branch in PortalBranches)
        {
            var own = branch.GetComponent<Infection>();
            if (own != null)
                _infectedObjects.Remove(own);
            foreach (var secondary in branch.SecondaryBranches)
                _infectedObjects.Remove(secondary);
        }
    }

    /// <summary>Takes a part out of the general list (it heals with its branch instead).</summary>
    public void RemoveFromGeneralInfection(Infection part)
    {
        Log.Info("remove: " + part);
        _infectedObjects.Remove(part);
    }
}
