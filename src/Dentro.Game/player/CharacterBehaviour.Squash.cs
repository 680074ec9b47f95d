using Dentro.Engine.Physics2D;

namespace Dentro.Game;

// Changes of shape: the table moves, then the outline's sides move so a wall on the right or a ceiling close
// above keeps touching the blob, the outline is re-anchored on the contour and the rest contour rebuilt.
public partial class CharacterBehaviour
{
    // How far the squash looks for a wall on the right and a ceiling above.
    private const float SquashWallProbe = 26f;
    private const float SquashCeilingProbe = 22f;

    // Rest widths below this are the narrow shape, which un-squashes vertically.
    private const float UnSquashWidth = 48f;

    /// <summary>
    /// A shape the blob may not take (UNDEFINED: none): a squash that would give it is refused like one against a wall.
    /// The level gates take a shape away to prove that a level needs it.
    /// </summary>
    internal SHAPE RefusedShape = SHAPE.UNDEFINED;

    /// <summary>
    /// Squashes the blob one step toward Long (<see cref="SquashType.Horizontal"/>) or Flat (<see cref="SquashType.Vertical"/>).
    /// Does nothing at all while hugging a wall (unless close-wall squashing is allowed) or inside a shape-reset field.
    /// </summary>
    public void Squash(SquashType squashType, int squashIntensity)
    {
        if ((HuggingWallDontSquash && !AllowCloseWallSquashing) || InResetShapeField)
            return;
        if (RefusedShape != SHAPE.UNDEFINED && SquashStates.ShapeAfter(squashType, squashIntensity) == RefusedShape)
            return;
        UtilityFunctions.BreakOnBool(BreakOnSquash);
        var record = squashType == SquashType.Vertical
            ? SquashStates.VerticalSquash(squashIntensity)
            : SquashStates.HorizontalSquash(squashIntensity);
        var body = PhysicsBody;
        var draw = DrawCharacter;
        if (body == null || draw == null || draw.AnimationKeyPoints.Length < 4 || body.ColliderPoints.Length == 0)
            return;
        var keys = draw.AnimationKeyPoints;
        RaycastHit2D wall = body.CheckHorizontal(Vector3.Right * SquashWallProbe, body.CollisionLayer);
        RaycastHit2D ceiling = body.CheckVertical(Vector3.Up * SquashCeilingProbe, body.CollisionLayer, ShapeType.Contour);
        float wallAngle = wall ? Vector3.Angle(Vector3.Left, wall.Normal) : 180f;
        Vector3 rest0 = keys[0].Point.StaticPosition;
        float width = MathF.Abs(rest0.x - keys[3].Point.StaticPosition.x);
        float height = MathF.Abs(rest0.y - keys[1].Point.StaticPosition.y);
        Vector2 contour0 = body.ColliderPoints[0].ContourPoint;
        var offset = new Vector3(contour0.x - rest0.x, contour0.y - rest0.y, 0f);

        bool horizontal = squashType != SquashType.Vertical;
        float dx = MathF.Abs(record.Size.x - width);
        if (wall && wallAngle < 0.01f)
        {
            var move = Vector3.Right * (horizontal ? dx : -dx);
            SquashDir(keys, 0, move);
            SquashDir(keys, 1, move);
        }
        else
        {
            var move = Vector3.Right * (horizontal ? -dx : dx);
            SquashDir(keys, 2, move);
            SquashDir(keys, 3, move);
        }
        float dy = MathF.Abs(record.Size.y - height);
        if (ceiling)
        {
            var move = Vector3.Up * (horizontal ? -dy : dy);
            SquashDir(keys, 0, move);
            SquashDir(keys, 3, move);
        }
        else
        {
            var move = Vector3.Up * (horizontal ? dy : -dy);
            SquashDir(keys, 1, move);
            SquashDir(keys, 2, move);
        }
        for (int k = 0; k < keys.Length; k++)
        {
            SquashDir(keys, k, offset);
            keys[k].SetAnimationPositions(keys[k].Point.AnimationPosition + offset);
        }
        body.UpdateCollider();
        if (_playerAnimations != null)
            _playerAnimations.SetBendyFrame(squashType == SquashType.Vertical ? "VerticalSquash" : "HorizontalSquash", "Idle", 2);
    }

    private static void SquashDir(AnimationBezeirPoint[] keys, int index, Vector3 vec) =>
        keys[index].SetStaticPositions(keys[index].Point.StaticPosition + vec);

    /// <summary>Back to Normal: a narrow blob is squeezed vertically, a wide one horizontally. Nothing when already Normal.</summary>
    public void UnSquash()
    {
        if (SquashStates.CurrentState.Shape == SHAPE.Normal)
            return;
        var draw = DrawCharacter;
        if (draw == null || draw.AnimationKeyPoints.Length < 4)
            return;
        var keys = draw.AnimationKeyPoints;
        float width = MathF.Abs(keys[0].Point.StaticPosition.x - keys[3].Point.StaticPosition.x);
        Squash(width < UnSquashWidth ? SquashType.Vertical : SquashType.Horizontal, 0);
    }

    /// <summary>Sets the shape at once: the table, the mesh rebuilt at the shape's size and the contour rebuilt from it.</summary>
    public void SetPlayerShape(SHAPE shape)
    {
        SquashStates.Initialize(shape);
        var draw = DrawCharacter;
        if (draw != null)
            draw.CreateCharacter(SquashStates.GetShapeStateProperties(shape));
        var body = PhysicsBody;
        if (body != null)
            body.InitializeCollider();
    }
}
