namespace Dentro.Game;

/// <summary>Removes its object when it starts: design-time helpers that must not play.</summary>
public class DestroyOnStart : Behaviour
{
    protected override void Start() => Destroy(Owner);
}
