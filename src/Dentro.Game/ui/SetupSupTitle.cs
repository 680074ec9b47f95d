using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Gives the mesh renderer on its object the material set in the scene.</summary>
public class SetupSupTitle : Behaviour
{
    public Material? mat;

    protected override void Initialize()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null && mat != null)
            renderer.SharedMaterial = mat;
    }
}
