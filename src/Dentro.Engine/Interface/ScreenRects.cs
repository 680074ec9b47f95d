using Dentro.Engine.Rendering;

namespace Dentro.Engine.Interface;

/// <summary>Conversions between screen pixels (origin bottom-left) and interface element rectangles.</summary>
public static class ScreenRects
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s own space (pivot at the origin) under a screen point, seen through
    /// <paramref name="camera"/> (null for an overlay canvas, where world positions are screen pixels).
    /// </summary>
    /// <returns>False, with <paramref name="local"/> zero, when the element's placement cannot be inverted (a zero scale) or the camera is gone.</returns>
    public static bool ScreenToLocalInRect(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        local = Vector2.Zero;
        if (rect.IsDestroyed)
            return false;
        rect.SyncChain();
        var m = rect.Transform.LocalToWorldMatrix;
        var world = ScreenToWorld(screenPoint, camera, m.m23, out bool ok);
        if (!ok)
            return false;
        // The element's plane is z = 0 of its own space; its x and y map through the 2D part of the placement.
        float a = m.m00, b = m.m01, c = m.m10, d = m.m11;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f)
            return false;
        float x = world.x - m.m03, y = world.y - m.m13;
        local = new Vector2((d * x - b * y) / det, (a * y - c * x) / det);
        return true;
    }

    /// <summary>True when the screen point falls inside the element's rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenToLocalInRect(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The world point under a screen point at depth <paramref name="z"/>; screen pixels themselves without a camera.</summary>
    internal static Vector3 ScreenToWorld(Vector2 screen, Camera? camera, float z, out bool ok)
    {
        ok = true;
        if (camera is null)
            return new Vector3(screen.x, screen.y, z);
        if (camera.IsDestroyed)
        {
            ok = false;
            return default;
        }
        var w = camera.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));
        return new Vector3(w.x, w.y, z);
    }

    /// <summary>The screen point of a world point: the point itself without a camera.</summary>
    internal static Vector2 WorldToScreen(Vector3 world, Camera? camera) => camera is null ? world : camera.WorldToScreenPoint(world);
}
