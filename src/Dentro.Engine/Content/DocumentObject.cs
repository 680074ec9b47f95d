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
}
