using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A malleable block that a dash cannot dent: it only takes soft impressions and sleeps. Its cells are 12 for
/// widths 96 to 119 and 24 otherwise; its colour follows the world of the chosen level.
/// </summary>
public class NonSquashPlatform : MalleablePlatform
{
    protected override void Initialize()
    {
        var manager = GameManager.Instance;
        if (manager != null)
        {
            int w = World.Preferences.GetInt(StringHelper.ChoosenLevelId, 0) / GameManager.LevelsPerWorld;
            if (w >= 0 && w < manager.worldColor.Count)
                PlatformColor = manager.worldColor[w];
        }
        Enabled = true;
        int width = Scalar.RoundToInt(Transform.LossyScale.x);
        _gridCellSize = width is >= 96 and <= 119 ? 12f : 24f;
        base.Initialize();
        Type = PlatformType.NONSQUASH;
    }

    protected override void Start()
    {
        base.Start();
        ChangeState(DeformationState.SLEEP);
    }

    /// <summary>Called when the blob dashes into the block; the sound and shake of that moment are the player's.</summary>
    public virtual void PlayDashedIntoSFX()
    {
    }

    /// <summary>
    /// Starts the dash-impact effect on the lattice point the blob hit, found as a dent finds it, and keeps the effect
    /// on that point while the block moves. Nothing calls it yet, so the effect does not show in play.
    /// </summary>
    public void PlayDashIntoParticles(COLLISIONSIDE objSide, Vector3 midPoint)
    {
        var side = UtilityFunctions.GetOppositeCollisionSide(objSide);
        if (side == COLLISIONSIDE.UNKNOWN || DashIntoImpactParticles == null)
            return;
        var hitPos = PlayerAnchorPosition(midPoint);
        var player = CharacterBehaviour.Instance;
        if (player != null && _collider != null)
            player.GetCollisionSide(_collider, this, ref hitPos);
        var index = GetDeformPointIndex(side, hitPos, ref midPoint);
        if (!ValidIndexPointII(index))
            return;
        var point = GetDeformPoint(index);
        var effect = World.Instantiate(DashIntoImpactParticles, point.AnimationPosition, Quaternion.Identity);
        effect.SetActive(true);
        var follow = effect.GetComponent<UpdateParticlePostionHelper>();
        if (follow == null)
            follow = effect.AddComponent<UpdateParticlePostionHelper>();
        follow.AddUpdateEvent(this, point);
        var particles = effect.GetComponentInChildren<ParticleSystem>();
        if (particles != null)
            particles.Play();
    }
}
