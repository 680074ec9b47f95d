namespace Dentro.Engine.Core;

/// <summary>
/// A component whose editor validation runs when its object has loaded at design time: the content library calls
/// <see cref="OnValidate"/> once on every such component of a template it has just built (objects that are never in
/// a scene), parents before children, after all fields are bound. Objects of scene documents, which load in play,
/// are not validated.
/// </summary>
public interface IValidatedOnLoad
{
    void OnValidate();
}
