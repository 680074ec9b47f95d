namespace Dentro.Engine.Physics2D;

/// <summary>
/// Records the rays and hits of the queries as lines for a renderer to draw. Off by default; while off it records
/// nothing and costs one check per query.
/// </summary>
public sealed class PhysicsDebug
{
    private readonly List<DebugLine> _lines = [];

    public bool Enabled { get; set; }

    public Color MissColor { get; set; } = Color.Green;

    public Color HitColor { get; set; } = Color.Red;

    public Color NormalColor { get; set; } = Color.Yellow;

    /// <summary>How long query lines stay, in scaled seconds (0: one frame).</summary>
    public float Duration { get; set; }

    /// <summary>The lines to draw this frame.</summary>
    public IReadOnlyList<DebugLine> Lines => _lines;

    public void DrawLine(Vector2 start, Vector2 end, Color color, float duration = 0f)
    {
        if (!Enabled)
            return;
        _lines.Add(new DebugLine(start, end, color, duration));
    }

    public void Clear() => _lines.Clear();

    internal void RecordRay(Vector2 origin, Vector2 direction, float distance, in RaycastHit2D hit)
    {
        if (hit.Collider is not null)
        {
            _lines.Add(new DebugLine(origin, hit.Point, HitColor, Duration));
            _lines.Add(new DebugLine(hit.Point, hit.Point + hit.Normal * 0.25f, NormalColor, Duration));
            return;
        }
        float shown = float.IsFinite(distance) ? distance : 1000f;
        _lines.Add(new DebugLine(origin, origin + direction * shown, MissColor, Duration));
    }

    // Lines live through the frame's drawing; each frame end takes the frame's time off them.
    internal void EndFrame(float dt)
    {
        if (_lines.Count == 0)
            return;
        int w = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            float left = l.Remaining - dt;
            if (left > 0f)
                _lines[w++] = l with { Remaining = left };
        }
        _lines.RemoveRange(w, _lines.Count - w);
    }
}
