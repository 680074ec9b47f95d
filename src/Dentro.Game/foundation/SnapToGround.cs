namespace Dentro.Game;

/// <summary>
/// Base of objects that the level designer drops onto the platform below them once, at design time.
/// Nothing in play snaps; the flag is stored with the object so it snaps only once.
/// </summary>
public abstract partial class SnapToGround : Behaviour
{
    [EditorField]
    private bool _hasSnapped;

    /// <summary>True once the object has been snapped (also when no platform was found below it).</summary>
    public bool HasSnapped => _hasSnapped;

    /// <summary>Moves the object onto the ground point (z = 0) when there is one, and marks it snapped either way.</summary>
    internal void PlaceOnGround(Vector2? groundPoint)
    {
        if (groundPoint is { } p)
            Transform.Position = new Vector3(p.x, p.y, 0f);
        _hasSnapped = true;
    }
}
