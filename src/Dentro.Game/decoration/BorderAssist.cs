using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Places and dresses the border strips of a platform at design time (when drawn selected): each strip starts 2 units
/// outside a corner and runs along its side, tiled with its side's texture in <see cref="BorderColor"/>. In play it does
/// nothing; the platform's decoration reads <see cref="BorderColor"/>.
/// </summary>
public class BorderAssist : Behaviour
{
    /// <summary>The borders' shared material; the strips draw with a copy of it in <see cref="BorderColor"/>.</summary>
    public Material? Material;
    public Color BorderColor = Color.White;
    public BorderSettings TopBorder = new();
    public BorderSettings BottomBorder = new();
    public BorderSettings RightBorder = new();
    public BorderSettings LeftBorder = new();

    private Material? _tinted;
    private Material? _tintedFrom;

    /// <summary>The design-time drawing with the object selected.</summary>
    public void OnDrawGizmosSelected()
    {
        if (!DesignTime.InPlay(this))
            SetBorderSettings();
    }

    /// <summary>Places (unless manual) and dresses each side's strip, top, bottom, right, left.</summary>
    public void SetBorderSettings()
    {
        var p = Transform.Position;
        var s = Transform.LocalScale;
        Place(TopBorder, new Vector3(p.x + s.x, p.y + s.y + 2f, p.z), s.x);
        Place(BottomBorder, new Vector3(p.x, p.y - 2f, p.z), s.x);
        Place(RightBorder, new Vector3(p.x + s.x + 2f, p.y, p.z), s.y);
        Place(LeftBorder, new Vector3(p.x - 2f, p.y + s.y, p.z), s.y);
    }

    private void Place(BorderSettings side, Vector3 position, float length)
    {
        var strip = side.BorderTransform;
        if (strip == null)
            return;
        if (!side.Manual)
        {
            strip.Position = position;
            strip.LocalScale = new Vector3(length, strip.LocalScale.y, 0f);
        }
        DisplaySettings(strip, side.Texture, side.Display);
    }

    /// <summary>
    /// Shows or hides a strip; a shown strip gets the texture on its tile assist, the border material in
    /// <see cref="BorderColor"/> and its texture settings. A hidden strip keeps its texture and material.
    /// </summary>
    public void DisplaySettings(Transform strip, Texture2D? texture, bool display)
    {
        ArgumentNullException.ThrowIfNull(strip);
        var renderer = strip.Owner.GetComponent<MeshRenderer>();
        if (renderer != null)
            renderer.Enabled = display;
        if (!display)
            return;
        var tile = strip.Owner.GetComponent<TileAssist>();
        if (tile != null)
            tile.Texture = texture;
        if (Material != null && renderer != null)
            renderer.SharedMaterial = TintedMaterial();
        if (tile != null)
            tile.SetTextureSettings();
    }

    // The colour goes on this platform's own copy: the shared border material stays as other platforms use it.
    private Material TintedMaterial()
    {
        if (_tinted is null || !ReferenceEquals(_tintedFrom, Material))
        {
            _tinted = new Material(Material!) { Name = Material!.Name + " (" + Owner.Name + ")" };
            _tintedFrom = Material;
        }
        _tinted.Color = BorderColor;
        return _tinted;
    }

    /// <summary>Design-time command: each side's display flag follows whether its strip is shown now.</summary>
    public void ResetThemSettings()
    {
        ResetBorderSettings(TopBorder);
        ResetBorderSettings(BottomBorder);
        ResetBorderSettings(LeftBorder);
        ResetBorderSettings(RightBorder);
    }

    public void ResetBorderSettings(BorderSettings border)
    {
        ArgumentNullException.ThrowIfNull(border);
        Log.Info("Hello");
        if (border.BorderTransform == null)
            return;
        var renderer = border.BorderTransform.Owner.GetComponent<MeshRenderer>();
        border.Display = renderer != null && renderer.Enabled;
    }
}
