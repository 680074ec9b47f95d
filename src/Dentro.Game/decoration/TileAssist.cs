using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Repeats a tile's texture by its size: the texture scale of "_MainTex" becomes the tile's size divided by
/// <see cref="ScaleBy"/> on the axes that follow the size, times <see cref="Tiling"/>. In play it applies this once when
/// it starts, on the renderer's own material; at design time whenever it is drawn selected, on a new copy that also
/// carries <see cref="Texture"/>.
/// </summary>
public class TileAssist : Behaviour
{
    public Texture2D? Texture;
    public bool ScaleX;
    public bool ScaleY;

    /// <summary>World units per texture repeat on each axis.</summary>
    public Vector2 ScaleBy = Vector2.One;
    public Vector2 Offset;

    /// <summary>Extra repeat factor.</summary>
    public Vector2 Tiling = Vector2.One;

    /// <summary>The transform whose scale sizes a main tile's texture.</summary>
    public Transform? target;
    public bool isMainTile;

    protected override void Start() => SetTextureSettings();

    /// <summary>The design-time drawing with the object selected.</summary>
    public void OnDrawGizmosSelected()
    {
        if (!DesignTime.InPlay(this))
            SetTextureSettings();
    }

    public void SetTextureSettings()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
            return;
        if (isMainTile)
        {
            var main = CopyOf(renderer.SharedMaterial);
            main.SetTexture(Material.MainTextureProperty, Texture);
            if (target != null)
                main.SetTextureScale(Material.MainTextureProperty, new Vector2(target.LocalScale.x, target.LocalScale.y));
            main.SetTextureOffset(Material.MainTextureProperty, Offset);
            renderer.Material = main;
        }
        var repeat = Repeat();
        if (DesignTime.InPlay(this))
        {
            var own = renderer.Material;
            own.SetTextureScale(Material.MainTextureProperty, repeat);
            own.SetTextureOffset(Material.MainTextureProperty, Offset);
            return;
        }
        var copy = CopyOf(renderer.SharedMaterial);
        copy.SetTexture(Material.MainTextureProperty, Texture);
        copy.SetTextureScale(Material.MainTextureProperty, repeat);
        copy.SetTextureOffset(Material.MainTextureProperty, Offset);
        renderer.Material = copy;
    }

    /// <summary>Texture repeats on each axis: the tile's size over <see cref="ScaleBy"/> where the axis follows the size, else 1, times <see cref="Tiling"/>.</summary>
    public Vector2 Repeat()
    {
        var s = Transform.LocalScale;
        float x = ScaleX ? s.x / ScaleBy.x : s.x / s.x;
        float y = ScaleY ? s.y / ScaleBy.y : s.y / s.y;
        return new Vector2(x * Tiling.x, y * Tiling.y);
    }

    private static Material CopyOf(Material? shared) => shared == null ? new Material() : new Material(shared);
}
