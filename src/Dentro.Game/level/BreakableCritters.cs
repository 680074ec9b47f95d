namespace Dentro.Game;

/// <summary>A critter the player can break.</summary>
public class BreakableCritters : Behaviour
{
    [EditorField] private FloatingCritters _critter = new();

    public FloatingCritters Critter
    {
        get => _critter;
        set => _critter = value;
    }

    public bool IsBroken => _critter.Destroyed;

    /// <summary>Marks it broken; with save also saves and counts it.</summary>
    public void BreakCritter(bool save)
    {
        _critter.Destroyed = true;
        if (!save)
            return;
        var game = GameManager.Instance;
        if (game == null)
            return;
        game.Save();
        game.FlyingCritterDestroyed();
    }
}
