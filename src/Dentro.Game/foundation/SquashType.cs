namespace Dentro.Game;

/// <summary>Direction of a squash of the blob.</summary>
public enum SquashType
{
    Horizontal = 0,
    Vertical = 1,
}
