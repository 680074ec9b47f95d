namespace Dentro.Game;

/// <summary>Keeps the player's child "Anchor" on the contour's bottom-left point after every frame; the camera follows it.</summary>
[RunOrder(GameRunOrder.PlayerAnchor)]
public class PlayerAnchor : Behaviour
{
    private DrawCharacter? _drawCharacter;
    private Character2DPhysics? _charPhysics;

    protected override void Start()
    {
        _drawCharacter = GetComponentInParent<DrawCharacter>();
        _charPhysics = GetComponentInParent<Character2DPhysics>();
    }

    // A plain sum: the parent's rotation and scale are ignored, as the camera expects.
    protected override void AfterUpdate()
    {
        var parent = Transform.Parent;
        if (_charPhysics == null || parent == null || _charPhysics.ColliderPoints.Length == 0)
            return;
        Vector2 corner = _charPhysics.ColliderPoints[0].ContourPoint;
        Transform.Position = parent.Position.TransformPoint(new Vector3(corner.x, corner.y, 0f));
    }
}
