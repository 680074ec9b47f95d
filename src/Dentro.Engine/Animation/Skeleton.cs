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

    /// <summary>Switches skin; false (with a warning, the skin kept) when the data lists skins and this is not one.</summary>
    public bool SetSkin(string name)
    {
        var data = _owner.Data;
        if (data != null && data!.Skins.Count > 0 && !data.HasSkin(name))
        {
            Log.Warning($"Skin \"{name}\" is not in skeleton data {data.Name} of {_owner.Name}.");
            return false;
        }
        Skin = name;
        return true;
    }
}
