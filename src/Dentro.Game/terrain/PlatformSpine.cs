using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Draws a straight band along a platform: one line point every <see cref="SegmentWidth"/> units, as wide as the band is thick.</summary>
[RequiresComponent(typeof(LineRenderer))]
public class PlatformSpine : Behaviour
{
    /// <summary>Length and thickness of the band in world units.</summary>
    public Vector2 Size;

    public float SegmentWidth = 6f;

    /// <summary>Not read.</summary>
    public DeformablePlatform? Clone;

    private LineRenderer? _line;

    protected override void Start()
    {
        _line = GetComponent<LineRenderer>();
        if (_line == null)
            return;
        _line.StartWidth = Size.y;
        _line.EndWidth = Size.y;
        int n = SegmentWidth > 0f ? (int)MathF.Round(Size.x / SegmentWidth, MidpointRounding.ToEven) : 0;
        if (n <= 0)
            return;
        _line.PositionCount = n;
        for (int i = 0; i < n; i++)
            _line.SetPosition(i, new Vector3(i * SegmentWidth, Size.y / 2f, 0f));
    }
}
