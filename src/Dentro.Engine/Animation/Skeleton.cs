using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Engine.Animation;

/// <summary>The posed rig of a <see cref="RigAnimation"/>: its skin and its tint.</summary>
public sealed class Skeleton : IColorTarget
{
    private readonly RigAnimation _owner;

    internal Skeleton(RigAnimation owner) => _owner = owner;

    /// <summary>The skin in use, or null before one is set.</summary>
    public string? Skin { get; private set; }

    /// <summary>Colour multiplied over the whole skeleton.</summary>
    public Color Tint { get; set; } = Color.White;

    Color IColorTarget.Color
    {
        get => Tint;
        set => Tint = value;
    }

    /// <summary>
    /// Switches skin and puts the skin's sprites in their slots; false (with a warning, the skin kept) when the data
    /// lists skins and this is not one. A slot that is not a child of the rig's object, or has no sprite renderer, is warned about and skipped.
    /// </summary>
    public bool SetSkin(string name)
    {
        var data = _owner.Data;
        if (data != null && data!.Skins.Count > 0 && !data.HasSkin(name))
        {
            Log.Warning($"Skin \"{name}\" is not in skeleton data {data.Name} of {_owner.Name}.");
            return false;
        }
        Skin = name;
        if (data != null)
            foreach (var a in data.Attachments)
                if (a.Skin == name)
                    Attach(a);
        return true;
    }

    private void Attach(RigSkinAttachment attachment)
    {
        var slot = _owner.Transform.Find(attachment.Slot);
        var renderer = slot == null ? null : slot.Owner.GetComponent<SpriteRenderer>();
        if (renderer == null)
        {
            Log.Warning($"Skin \"{attachment.Skin}\" of {_owner.Name} names the slot \"{attachment.Slot}\", which has no sprite renderer.");
            return;
        }
        renderer.Sprite = attachment.Sprite;
    }
}
