namespace Dentro.Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// Copies an object as a template: the copy belongs to no scene, so none of its lifecycle runs and nothing of it
    /// draws or collides. It is appended under <paramref name="parent"/> (which should itself be outside every scene)
    /// or stays a root. Design-time tools lay out level templates with it; Instantiate is the copy for play.
    /// </summary>
    /// <returns>The copy, named like its source.</returns>
    public SceneObject CopyAsTemplate(SceneObject source, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed)
            throw new ArgumentException("Cannot copy a destroyed object.", nameof(source));
        if (parent is not null && parent.Owner.Scene is not null)
            throw new ArgumentException("A template copy goes under a template object, not under an object in a scene.", nameof(parent));
        var copy = ObjectCloner.Clone(source, this, null, source.Name, forPlay: false);
        parent?.AddChildRaw(copy.Transform);
        return copy;
    }
}
