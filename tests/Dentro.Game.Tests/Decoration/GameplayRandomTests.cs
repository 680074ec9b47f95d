/*
 * Checks that gameplay draws come from a generator of their own for each world, apart from the
 * shared `world.Random`. The first test reseeds the shared generator before each batch of coins,
 * and the second compares the generators `GameplayRandom.Of` gives for two worlds.
 */
using Dentro.Game.Tests.Foundation;

namespace Dentro.Game.Tests.Decoration;

public class GameplayRandomTests
{
    // Dressing re-seeds the shared generator with its fixed seed each time a level loads; coin amounts drawn after
    // that must still run on rather than start over.
    [Fact]
    public void Coin_amounts_do_not_repeat_when_dressing_reseeds_the_shared_generator_at_every_level_load()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var level = LevelManager.Instance!;

        var perLoad = new List<int[]>();
        for (int load = 0; load < 4; load++)
        {
            world.Random.Seed(42);
            var amounts = new int[6];
            for (int i = 0; i < amounts.Length; i++)
            {
                int before = level.coinEarn;
                level.AddCoin();
                amounts[i] = level.coinEarn - before;
                Assert.InRange(amounts[i], 8, 12);
            }
            perLoad.Add(amounts);
        }

        // Six amounts of 8 to 12 allow 5^6 = 15,625 sequences, so only one later load has to
        // differ from the first.
        Assert.Contains(perLoad.Skip(1), a => !a.SequenceEqual(perLoad[0]));
    }

    [Fact]
    public void Each_world_has_its_own_gameplay_generator_starting_from_the_same_seed()
    {
        using var a = new Dentro.Engine.Core.World(Dentro.Engine.Core.WorldOptions.ForTests(1));
        using var b = new Dentro.Engine.Core.World(Dentro.Engine.Core.WorldOptions.ForTests(2));
        var ra = GameplayRandom.Of(a);
        Assert.Same(ra, GameplayRandom.Of(a));
        Assert.NotSame(ra, GameplayRandom.Of(b));
        // The worlds are seeded 1 and 2, yet the first draws agree.
        Assert.Equal(ra.Range(0, 1_000_000), GameplayRandom.Of(b).Range(0, 1_000_000));
    }
}
