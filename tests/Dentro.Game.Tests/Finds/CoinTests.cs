using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Game.Tests.Doors;
using Dentro.Game.Tests.Winning;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Finds;

/// <summary>Coins of the real level 5: the pop, the carrier to the coin counter, the pay, and the cache of taken coins.</summary>
public class CoinTests
{
    private const string Cache = "CrystalCachezxc5";

    private static List<Coin> Coins(EngineWorld world) =>
        [.. world.FindAll<Coin>(includeInactive: true).Where(c => c.Owner.Scene is not null).OrderBy(c => c.Transform.SiblingIndex)];

    private static LevelRun Started(Action<EngineWorld>? before = null) => LevelFive.Ready(before);

    // The coin is moved onto the blob; the contact comes with the next fixed step.
    private static void Take(LevelRun run, Coin coin)
    {
        coin.Transform.Position = CharacterBehaviour.Instance!.PlayerCenter;
        Assert.True(run.StepUntil(() => !coin.coll!.Enabled, 3), $"{coin.Name} is taken");
    }

    [Fact]
    public void A_taken_coin_pops_and_counts_when_its_carrier_reaches_the_coin_counter()
    {
        using var run = Started();
        var coin = Coins(run.World)[2];
        var level = LevelManager.Instance!;

        Take(run, coin);

        Assert.False(coin.sprite!.ActiveSelf);
        Assert.Contains(GameManager.Instance!.effectBubblePop, p => p.ActiveSelf && p.Transform.Position == new Vector3(coin.Transform.Position.x, coin.Transform.Position.y, 0f));
        var carrier = Assert.Single(run.World.FindAll<Collectible_TreeLifeGiver>(), c => c.Owner.Scene is not null && c.Owner.ActiveInHierarchy);
        // The carrier (made from the template as the level started) flies by approach from its first step on.
        carrier.CurveMovement = false;
        Assert.Equal(0, level.coinCount);
        Assert.False(run.World.Preferences.HasKey(Cache));

        // Approach mode with the coin's factor of 2000: at the counter after one step, counted in that frame. The
        // level's view zone is still easing the camera in, so the counter's world place drifts by hundredths a frame.
        var target = UIManager.Instance!.GetTargetCoinCollect();
        run.Step();
        Assert.True(Vector3.Distance(new Vector3(target.x, target.y, 0f), carrier.Transform.Position) < 0.5f);
        Assert.True(coin.isReachedTarget);
        Assert.Equal(1, level.coinCount);
        Assert.InRange(level.coinEarn, 8, 12);
        Assert.Equal(level.coinEarn, CoinController.Instance!.Coin);
        Assert.Equal("2-", run.World.Preferences.GetString(Cache));

        // Counted once, however often its arrival comes.
        coin.ReachTarget();
        Assert.Equal(1, level.coinCount);
        Assert.Equal("2-", run.World.Preferences.GetString(Cache));
    }

    [Fact]
    public void A_coins_carrier_and_its_burst_wait_ready_from_the_level_start_and_are_the_ones_that_fly()
    {
        using var run = Started();
        var coin = Coins(run.World)[1];
        var template = coin.collectEffect!;
        var burst = template.GetComponent<Collectible_TreeLifeGiver>()!.ArrivalEffect!;
        Assert.Equal((1, 1), (SpareCopies.Waiting(template), SpareCopies.Waiting(burst)));

        Take(run, coin);
        Assert.Equal(0, SpareCopies.Waiting(template));
        var carrier = Assert.Single(run.World.FindAll<Collectible_TreeLifeGiver>(), c => c.Owner.Scene is not null && c.Owner.ActiveInHierarchy);
        Assert.Equal(template.Name + "(Clone)", carrier.Owner.Name);
        Assert.True(run.StepUntil(() => coin.isReachedTarget, 120));
        run.Step(2);
        Assert.Equal(0, SpareCopies.Waiting(burst));
        Assert.NotNull(run.World.Find(burst.Name + "(Clone)"));
    }

    [Fact]
    public void Taken_coins_stay_gone_when_the_level_is_played_again()
    {
        using var run = Started();
        var coins = Coins(run.World);
        Take(run, coins[2]);
        run.Step(40);
        Take(run, coins[0]);
        Assert.True(run.StepUntil(() => LevelManager.Instance!.coinCount == 2, 60));
        Assert.Equal("2-0-", run.World.Preferences.GetString(Cache));
        var before = LevelManager.Instance;

        Assert.True(run.World.Scenes.LoadScene("GamePlay"));
        run.Step(3);

        Assert.NotSame(before, LevelManager.Instance);
        Assert.Equal([false, true, false], Coins(run.World).Select(c => c.Owner.ActiveSelf));
        Assert.Equal(0, LevelManager.Instance!.coinCount);
    }

    // Clean text is kept as stored; any other spelling of the indices is written back in the one clean form.
    [Theory]
    [InlineData("1-0-", "1-0-2-")]
    [InlineData("01-", "1-2-")]
    [InlineData("1--0-", "1-0-2-")]
    [InlineData("+1-", "1-2-")]
    [InlineData("1", "1-2-")]
    [InlineData("-1-", "1-2-")]
    public void A_counted_coin_adds_its_index_to_the_cache_written_cleanly(string stored, string written)
    {
        using var run = Started(w => w.Preferences.SetString(Cache, stored));
        Coins(run.World)[2].ReachTarget();
        Assert.Equal(written, run.World.Preferences.GetString(Cache));
    }

    // Each coin counted adds its index at the end of the stored text, in the room the coins made as the level loaded.
    [Theory]
    [InlineData(null, new[] { 2 })]
    [InlineData("1-", new[] { 2, 0 })]
    [InlineData(null, new[] { 1, 2, 0 })]
    [InlineData(null, new[] { 0, 2, 1 })]
    public void Coins_counted_in_any_order_add_their_indices_in_that_order_and_allocate_nothing(string? stored, int[] order)
    {
        string expected = stored + string.Concat(order.Select(i => i + "-"));
        // Two plays of the level: the first readies the code.
        long used = -1;
        for (int round = 0; round < 2; round++)
        {
            using var run = Started(w =>
            {
                if (stored is not null)
                    w.Preferences.SetString(Cache, stored);
            });
            var coins = Coins(run.World);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (int i in order)
                coins[i].ReachTarget();
            used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(expected, run.World.Preferences.GetString(Cache));
            Assert.Equal(order.Length, LevelManager.Instance!.coinCount);
        }
        Assert.Equal(0, used);
    }

    [Fact]
    public void A_cache_piece_that_is_not_a_coin_index_is_dropped_with_a_warning_when_a_coin_counts()
    {
        using var run = Started(w => w.Preferences.SetString(Cache, "1-x-"));
        var coins = Coins(run.World);
        Assert.False(coins[1].Owner.ActiveSelf, "the good piece still hides its coin");
        int warningsAtStart = run.World.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith(Cache, StringComparison.Ordinal));

        coins[2].ReachTarget();

        Assert.Equal("1-2-", run.World.Preferences.GetString(Cache));
        var warnings = run.World.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.StartsWith(Cache, StringComparison.Ordinal)).ToList();
        Assert.Equal(warningsAtStart + 1, warnings.Count);
        Assert.Equal("CrystalCachezxc5: skipped pieces that are not coin indices (1): \"x\"", warnings[^1].Text);
    }

    [Fact]
    public void A_coin_floats_around_its_place_within_its_drawn_ranges()
    {
        using var run = Started();
        var coin = Coins(run.World)[0];
        var (dx, dy, durX, durY) = coin.Float;
        Assert.Equal(dx, dy);
        Assert.InRange(dx, 2f, 5f);
        Assert.InRange(durX, 2f, 4f);
        Assert.InRange(durY, 1f, 2f);
        var start = coin.Transform.Position;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            run.Step();
            var p = coin.sprite!.Transform.Position - start;
            Assert.InRange(p.y, -dy - 0.01f, dy + 0.01f);
            (minX, maxX) = (MathF.Min(minX, p.x), MathF.Max(maxX, p.x));
        }
        Assert.InRange(minX, -dx - 0.01f, -dx * 0.9f);
        Assert.InRange(maxX, dx * 0.9f, dx + 0.01f);
    }

    // The cache keeps sibling positions only, so two coins at the same position under different parents would share
    // an entry: every level keeps its coins at distinct positions.
    [Fact]
    public void Every_levels_coins_stand_at_distinct_positions_among_their_siblings()
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot()!);
        GameInfo.RegisterTypes(content.Types);
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Content = content;
        int levels = 0, coins = 0;
        for (int n = 1; n <= GameManager.LevelCount; n++)
        {
            string path = "Level/Level " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!content.Exists(ContentLibrary.TemplatePath(path)))
                continue;
            levels++;
            var level = content.LoadTemplate(world, path)!;
            var found = level.GetComponentsInChildren<Coin>(includeInactive: true);
            coins += found.Count;
            var shared = found.GroupBy(c => c.Transform.SiblingIndex).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
            Assert.True(shared.Count == 0, $"level {n}: coins share the sibling positions {string.Join(", ", shared)}");
        }
        Assert.True(levels >= 4 && coins >= 3, $"{levels} levels, {coins} coins");
    }
}
