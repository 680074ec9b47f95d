using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Puts its text mesh on a sorting layer and order when it starts.</summary>
public class UtilitySetTextMeshLayer : Behaviour
{
    public string layerString = "Default";
    public int layerOrder;

    protected override void Start()
    {
        var text = GetComponent<Renderer>();
        if (text == null)
            return;
        text.SortingLayerName = layerString;
        text.SortingOrder = layerOrder;
    }
}
