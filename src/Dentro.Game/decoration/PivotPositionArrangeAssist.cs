using System.Globalization;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Moves a sprite object so that its picture stays where it was after the sprite's pivot changed (a design-time command,
/// once: <see cref="HasRearranged"/>). In play it does nothing.
/// </summary>
public class PivotPositionArrangeAssist : Behaviour
{
    /// <summary>The sprite's alignment before the change: 0 centre, 7 bottom centre, others the nine-way list.</summary>
    public int OriginalAlignment;

    /// <summary>The former pivot as a fraction of the sprite's size; zero means <see cref="OriginalAlignment"/> applies.</summary>
    public Vector2 OriginalCustomPivot;

    public Vector2 NewPivot;
    public bool HasRearranged;

    public void ArrangeSprite()
    {
        if (HasRearranged)
        {
            Log.Error("Already arranged");
            return;
        }
        var renderer = GetComponent<SpriteRenderer>();
        var sprite = renderer == null ? null : renderer.Sprite;
        if (sprite == null)
        {
            Log.Warning($"{Owner.Name}: ArrangeSprite needs a sprite renderer with a sprite.");
            return;
        }
        var size = sprite.Bounds.Size;
        float width = size.x, height = size.y;
        NewPivot = GetNewPivot();
        var old = OriginalCustomPivot != Vector2.Zero ? OriginalCustomPivot : AlignmentToPivot(OriginalAlignment);
        var diff = NewPivot - old;
        Log.Info("Diff piv x" + Text(diff.x));
        Log.Info("New Piv: " + NewPivot);
        Log.Info("Old Piv: " + old);
        Transform.Position += new Vector3(width * diff.x, height * diff.y, 0f);
        Log.Info("Dfiference: " + diff);
        Log.Info("Height: " + Text(height));
        Log.Info("Width: " + Text(width));
        HasRearranged = true;
    }

    /// <summary>The sprite's pivot as a fraction of its size.</summary>
    public Vector2 GetNewPivot()
    {
        var renderer = GetComponent<SpriteRenderer>();
        var sprite = renderer == null ? null : renderer.Sprite;
        if (sprite == null)
            return Vector2.Zero;
        var size = sprite.Bounds.Size;
        // The pivot is in texture pixels and the bounds in units: at one pixel per unit they agree, and dividing by the
        // size in pixels keeps the fraction right at any other density.
        float ppu = sprite.PixelsPerUnit;
        var pivot = new Vector2(size.x > 0f ? sprite.Pivot.x / (size.x * ppu) : 0f, size.y > 0f ? sprite.Pivot.y / (size.y * ppu) : 0f);
        Log.Info("Bounds x: " + Text(size.x));
        Log.Info("New piv x: " + Text(pivot.x));
        Log.Info("New piv y: " + Text(pivot.y));
        return pivot;
    }

    /// <summary>0 gives the centre (0.5, 0.5), 7 gives (0.5, 1), any other value (0, 0).</summary>
    public static Vector2 AlignmentToPivot(int alignment) => alignment switch
    {
        0 => new Vector2(0.5f, 0.5f),
        7 => new Vector2(0.5f, 1f),
        _ => Vector2.Zero,
    };

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
