using Dentro.Engine.CameraFollow;

namespace Dentro.Game;

/// <summary>
/// On a checkpoint reset, stops the mover on its object and puts the object back where it was, with the calm music
/// layer and the camera placed at once where <see cref="Influence"/> holds it.
/// </summary>
public class MovingLaserResetHelper : Behaviour, IResetable
{
    private Vector3 _originalPosition;
    private MovingBehaviour? _mover;

    /// <summary>The camera influence zone to put the camera at on a reset; optional.</summary>
    public InfluenceZone? Influence;

    private FinalSceneMusicController? _finalMusicController;

    protected override void Initialize()
    {
        _originalPosition = Transform.Position;
        _mover = GetComponent<MovingBehaviour>();
        _finalMusicController = World.FindFirst<FinalSceneMusicController>();
    }

    public void Reset()
    {
        if (_mover != null)
            _mover.StopMovement();
        Transform.Position = _originalPosition;
        if (_finalMusicController != null)
            _finalMusicController.GoToStandard();
        if (Influence != null)
            CameraBehaviour.SetImmediatelyToTrigger(Influence.Owner);
    }
}
