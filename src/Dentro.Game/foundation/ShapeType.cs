namespace Dentro.Game;

/// <summary>Which outline a vertical probe starts from: the current contour or the rest shape where a collider reset would put it.</summary>
public enum ShapeType
{
    Contour = 0,
    Original = 1,
}
