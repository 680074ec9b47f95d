namespace Dentro.Game;

/// <summary>Design-time snapping choices of level tools; nothing in play reads it.</summary>
public sealed class SnapOption : Asset
{
    public string Tag = string.Empty;
    public bool SnapScale;
    public bool SnapPosition;
}
