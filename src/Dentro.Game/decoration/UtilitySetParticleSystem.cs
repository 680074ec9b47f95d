using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Puts its particle system on a sorting layer and order when it starts.</summary>
public class UtilitySetParticleSystem : Behaviour
{
    public string layerString = "Default";
    public int layerOrder;

    protected override void Start()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles == null)
            return;
        particles.SortingLayerName = layerString;
        particles.SortingOrder = layerOrder;
    }
}
