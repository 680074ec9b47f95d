namespace Dentro.Game;

/// <summary>Keeps a particle effect on a block's lattice point while the block moves; unhooks itself when destroyed.</summary>
public class UpdateParticlePostionHelper : Behaviour
{
    private DeformPoint? _attachedDeformPoint;
    private MalleablePlatform? _attachedPlatform;

    public void AddUpdateEvent(MalleablePlatform platform, DeformPoint attached)
    {
        ArgumentNullException.ThrowIfNull(platform);
        _attachedPlatform = platform;
        _attachedDeformPoint = attached;
        platform.OnUpdatePlatformEvent += UpdatePosition;
    }

    public void UpdatePosition()
    {
        if (_attachedDeformPoint is not null)
            Transform.Position = _attachedDeformPoint.AnimationPosition;
    }

    protected override void OnDestroy()
    {
        if (_attachedPlatform != null)
            _attachedPlatform.OnUpdatePlatformEvent -= UpdatePosition;
    }
}
