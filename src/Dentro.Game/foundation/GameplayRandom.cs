namespace Dentro.Game;

/// <summary>
/// The generator of gameplay draws (coin amounts, the level-end bonus roll, slot sprites), one per world and seeded
/// once. Dressing re-seeds the shared generator for its looks every time a level loads, which would make draws taken
/// from it repeat level after level; these never see that seeding.
/// </summary>
public sealed class GameplayRandom : WorldSystem
{
    /// <summary>The seed every world's gameplay generator starts from: runs stay reproducible.</summary>
    public const int Seed = 0x5EED;

    public GameplayRandom(Dentro.Engine.Core.World world)
        : base(world, SystemOrder.Passive)
    {
    }

    public SeededRandom Random { get; } = new(Seed);

    /// <summary>The gameplay generator of that world.</summary>
    public static SeededRandom Of(Dentro.Engine.Core.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem<GameplayRandom>().Random;
    }
}
