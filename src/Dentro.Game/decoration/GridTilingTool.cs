using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A snapping grid for laying out levels: its commands snap positions and scales to the grid, and at design time it
/// draws the grid around the camera that draws the scene. In play it does nothing.
/// </summary>
public class GridTilingTool : Behaviour
{
    /// <summary>The grid cell, world units.</summary>
    public float Width = 10f;
    public float Height = 10f;
    public Color Color = Color.White;
    public bool DrawGrid;
    public bool Snap;

    /// <summary>Tags of the objects that snap.</summary>
    public List<string> SnapTags = [];

    /// <summary>Kept for the editor's tooling; nothing here reads them.</summary>
    public List<bool> TagSnapScale = [];
    public List<bool> TagSnapPosition = [];

    /// <summary>x to the nearest multiple of <see cref="Width"/> and y of <see cref="Height"/> (halfway goes up); z unchanged.</summary>
    public Vector3 SnapVector(Vector3 v) => new(Nearest(v.x, Width), Nearest(v.y, Height), v.z);

    private static float Nearest(float value, float step)
    {
        if (step == 0f)
            return value;
        float low = MathF.Floor(value / step) * step;
        float high = MathF.Ceiling(value / step) * step;
        return value - low < high - value ? low : high;
    }

    /// <summary>Snaps the world position and/or the local scale (a scale that snaps to zero is left as it was; z scale becomes 1).</summary>
    public void SnapObject(Transform t, bool snapPosition, bool snapScale)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (snapPosition)
            t.Position = SnapVector(t.Position);
        if (snapScale)
        {
            var v = SnapVector(t.LocalScale);
            if (new Vector2(v.x, v.y).Magnitude != 0f)
                t.LocalScale = new Vector3(v.x, v.y, 1f);
        }
    }

    /// <summary>True when the object's tag is one of <see cref="SnapTags"/>.</summary>
    public bool SnapThis(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        foreach (var tag in SnapTags)
            if (string.Equals(tag, t.Owner.Tag, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>Design-time drawing: the grid around the main camera; nothing in play.</summary>
    public void OnDrawGizmos()
    {
        var camera = Camera.Main;
        if (DesignTime.InPlay(this) || camera == null)
            return;
        DrawGridLines(camera, static (_, _, _) => { });
    }

    /// <summary>
    /// The grid lines around a camera's view (at most 8000 units each way), at z −8: horizontal lines first, then
    /// vertical ones, each handed to <paramref name="line"/> with the grid colour. Nothing unless both
    /// <see cref="DrawGrid"/> and <see cref="Snap"/> are set.
    /// </summary>
    /// <returns>The number of lines drawn.</returns>
    public int DrawGridLines(Camera camera, Action<Vector3, Vector3, Color> line)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(line);
        if (!DrawGrid || !Snap || Width <= 0f || Height <= 0f)
            return 0;
        float h = MathF.Min(camera.OrthographicSize, 8000f);
        float w = MathF.Min(h * camera.Aspect, camera.Aspect * 8000f);
        var p = camera.Transform.Position;
        int count = 0;
        for (float c = p.y - h; c < p.y + h; c += Height)
        {
            float y = MathF.Floor(c / Height) * Height;
            line(new Vector3(-1_000_000f, y, -8f), new Vector3(1_000_000f, y, -8f), Color);
            count++;
        }
        for (float d = p.x - w; d < p.x + w; d += Width)
        {
            float x = MathF.Floor(d / Width) * Width;
            line(new Vector3(x, -1_000_000f, -8f), new Vector3(x, 1_000_000f, -8f), Color);
            count++;
        }
        return count;
    }
}
