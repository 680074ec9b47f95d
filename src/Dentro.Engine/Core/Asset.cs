namespace Dentro.Engine.Core;

/// <summary>
/// Base of shared data loaded or made at run time (meshes, materials, clips, textures). Copying a scene object
/// shares its assets rather than copying them; an asset destroyed at once reads as null.
/// </summary>
public abstract class Asset : EngineObject
{
    public override string Name { get; set; } = string.Empty;

    /// <summary>Content path the asset was loaded from, or null for assets made at run time.</summary>
    public string? Path { get; set; }

    internal override World? OwnerWorld => null;
}
