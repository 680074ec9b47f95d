using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Gives its object's mesh filter its own unit quad when it starts (the square its scale stretches, pivot at the bottom-left).</summary>
public class BuildQuad : Behaviour
{
    public SpriteProperties Props = new();

    // Built with the behaviour, as its scene or copy is made, so a piece first switched on in play (a switch's
    // hatch) builds nothing when it starts.
    private readonly Mesh _quad = new Velqarin.MeshBuilder().CreateUnitQuadMesh();

    protected override void Start()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter != null)
            filter.Mesh = _quad;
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
