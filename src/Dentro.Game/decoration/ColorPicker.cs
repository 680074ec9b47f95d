using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Picks one of several colour themes at random when the scene starts: a camera's background and one material's colour.</summary>
public class ColorPicker : Behaviour
{
    public Color[] colorMaterials = [];

    /// <summary>Parallel to <see cref="colorMaterials"/>, at least as long.</summary>
    public Color[] colorBackgrounds = [];

    public Camera? targetCamera;
    public Material? targetMaterial;

    protected override void Initialize()
    {
        if (colorMaterials.Length == 0 || colorBackgrounds.Length < colorMaterials.Length)
        {
            Log.Warning($"{Owner.Name}: ColorPicker needs colours, and a background for each");
            return;
        }
        int i = World.Random.Range(0, colorMaterials.Length);
        if (targetCamera != null)
            targetCamera.BackgroundColor = colorBackgrounds[i];
        if (targetMaterial != null)
            targetMaterial.Color = colorMaterials[i];
    }
}
