using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A strip that follows a tile along its longer side and shows the world's tile texture. When it initialises in play
/// it puts the chosen level's world texture on its material; its design-time commands place it along its target.
/// </summary>
public class SetupMainTile : Behaviour
{
    /// <summary>The tile the strip follows.</summary>
    public Transform? target;

    /// <summary>The strip's material.</summary>
    public Material? drawInMark;

    private Texture2D? _texture;

    protected override void Initialize() => SetMaterial();

    /// <summary>The world's tile texture (by the stored level's world) goes on <see cref="drawInMark"/>, which becomes the strip's material (untextured, with a warning, when the world has none).</summary>
    public void SetMaterial()
    {
        if (drawInMark == null)
        {
            Log.Warning($"{Owner.Name}: SetupMainTile has no material to draw in.");
            return;
        }
        int world = World.Preferences.GetInt(StringHelper.ChoosenLevelId, 0) / GameManager.LevelsPerWorld;
        var manager = GameManager.Instance;
        if (manager == null || world < 0 || world >= manager.mainTileTexture.Count || manager.mainTileTexture[world] == null)
            Log.Warning($"{Owner.Name}: no main tile texture for world {world}; the strip draws without it.");
        else
        {
            _texture = manager.mainTileTexture[world];
            drawInMark.SetTexture(Material.MainTextureProperty, _texture);
        }
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
            renderer.SharedMaterial = drawInMark;
    }

    /// <summary>Design-time command: the material, then the placement along the target.</summary>
    public void Setup()
    {
        SetMaterial();
        CopyTranform();
    }

    /// <summary>Lays the strip along the target's longer side, a seventh of its length thick (turned upright for a tall target).</summary>
    public void CopyTranform()
    {
        if (target == null)
            return;
        var s = target.LocalScale;
        var tp = target.LocalPosition;
        if (s.x >= s.y)
        {
            Transform.LocalScale = new Vector3(s.x, s.x / 7f, 0f);
            Transform.LocalPosition = new Vector3(tp.x, tp.y, 0f);
            Transform.LocalRotation = Quaternion.Identity;
        }
        else
        {
            Transform.LocalScale = new Vector3(s.y, s.y / 7f, 0f);
            Transform.LocalPosition = new Vector3(tp.x + s.x * 0.5f + 175f, tp.y, 0f);
            Transform.Rotation = Quaternion.Euler(0f, 0f, 90f);
        }
    }

    /// <summary>Design-time command: the strip takes the target's local position and scale, unrotated.</summary>
    public void SetupPos()
    {
        if (target == null)
            return;
        Transform.LocalPosition = target.LocalPosition;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = target.LocalScale;
    }
}
