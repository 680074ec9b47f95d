using System.Text.Json;

namespace Dentro.Engine.Content;

/// <summary>One object of a parsed document: its keys already checked, its component fields kept as JSON.</summary>
internal sealed class DocumentObject
{
    public string Name = "Object";
    public string Path = "Object";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public string? Id;
    public DocumentComponent[] Components = [];
    public DocumentObject[] Children = [];

    /// <summary>The resource path of the template this object is a copy of, or null for a plain object.</summary>
    public string? Template;

    /// <summary>Which keys the document gave; on a copy of a template they replace the template root's.</summary>
    public GivenKeys Given;

    /// <summary>Field overrides of a template copy: "Child/Path/Type" (or "Type" for the root) and the fields object.</summary>
    public (string Target, JsonElement Fields)[] Overrides = [];

    [Flags]
    public enum GivenKeys
    {
        None = 0,
        Name = 1,
        Tag = 2,
        Layer = 4,
        Active = 8,
        Position = 16,
        Rotation = 32,
        Scale = 64,
    }
}
