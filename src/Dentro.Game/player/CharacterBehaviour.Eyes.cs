namespace Dentro.Game;

// The grounded contour pass hands the ground's normal to the eye animation once a frame.
public partial class CharacterBehaviour
{
    partial void ContourOffsetEyesOnAnimation(Vector3 normal)
    {
        var body = PhysicsBody;
        if (_playerAnimations != null && body != null)
            _playerAnimations.ContourOffsetEyes(normal, body.ColliderPoints);
    }
}
