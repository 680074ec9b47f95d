namespace Dentro.Game;

/// <summary>One shape of the blob: its size in world units and the movement factors that go with it. Copied whenever it is read.</summary>
[Serializable]
public struct SquashStateProperties
{
    public SHAPE Shape;

    /// <summary>Width and height of the blob in this shape.</summary>
    public Vector2 Size;

    public float JumpHeightModifier;
    public float MovementSpeedModifier;
    public float HorizontalDashSpeedModifier;
    public float VerticalDashSpeedModifier;
    public float VerticalDashDistance;
    public float HorizontalDashDistance;
}
