using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Gives its particle system a random material when it starts: from the second list under a parent whose name holds "Horizontal" (with <see cref="Alts"/>).</summary>
public class Utility_ApplyRandomMaterial : Behaviour
{
    public Material?[] ParticleMats = [];
    public Material?[] ParticleMats2 = [];
    public bool Alts;

    protected override void Start()
    {
        var parent = Transform.Parent;
        var list = Alts && parent != null && parent.Owner.Name.Contains("Horizontal", StringComparison.Ordinal) ? ParticleMats2 : ParticleMats;
        var particles = GetComponent<ParticleSystem>();
        if (list.Length == 0 || particles == null)
        {
            Log.Warning($"{Owner.Name}: no particle system or no materials to choose from");
            return;
        }
        particles.SharedMaterial = list[World.Random.Range(0, list.Length)];
    }
}
