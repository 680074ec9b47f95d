namespace Dentro.Game;

/// <summary>One point of the blob's contour, in the body's local space: its rest position, where it is now and its outward normal.</summary>
public sealed class CharacterColliderPoint
{
    /// <summary>Rest position.</summary>
    public Vector2 BasePoint;

    /// <summary>Current position.</summary>
    public Vector2 ContourPoint;

    /// <summary>Outward normal, z 0.</summary>
    public Vector3 Normal;

    /// <summary>Rest and current position at point; no normal yet.</summary>
    public CharacterColliderPoint(Vector2 point)
    {
        BasePoint = point;
        ContourPoint = point;
        Normal = Vector3.Zero;
    }
}
