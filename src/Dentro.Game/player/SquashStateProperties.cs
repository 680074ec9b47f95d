namespace Dentro.Game;

/// <summary>One shape of the blob: its size and the movement and dash modifiers that go with it. Copied on every read.</summary>
[Serializable]
public struct SquashStateProperties
{
    public SHAPE Shape;

    /// <summary>Width and height of the blob in this shape, in world units.</summary>
    public Vector2 Size;

    public float JumpHeightModifier;
    public float MovementSpeedModifier;
    public float HorizontalDashSpeedModifier;
    public float VerticalDashSpeedModifier;

    /// <summary>Length of an up or down dash.</summary>
    public float VerticalDashDistance;

    /// <summary>Length of a side dash.</summary>
    public float HorizontalDashDistance;
}
