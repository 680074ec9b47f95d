using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Gives its object's mesh filter the unit quad when it starts (the square its scale stretches, pivot at the bottom-left).</summary>
public class BuildQuad : Behaviour
{
    public SpriteProperties Props = new();

    protected override void Start()
    {
        var builder = new Velqarin.MeshBuilder();
        var filter = GetComponent<MeshFilter>();
        if (filter != null)
            filter.Mesh = builder.CreateUnitQuadMesh();
    }

    /// <summary>Design-time: the renderer takes the sorting that <see cref="Props"/> names, so the document stores it.</summary>
    public void OnDrawGizmos()
    {
        if (DesignTime.InPlay(this))
            return;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.SortingLayerName = Props.SortingLayerName;
            renderer.SortingOrder = Props.SortingLayerOrder;
        }
    }
}
