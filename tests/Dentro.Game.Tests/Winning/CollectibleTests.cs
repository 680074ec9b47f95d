/*
 * Runs the real level 1 past the blob's arrival and then takes, resets or watches its collectible,
 * either by placing the blob near it or by calling its methods directly. The Collectible property
 * reads LevelManager.Instance on each use, so it follows the level started last. That matters
 * where one test starts two runs: the first must be finished with before the second begins.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;

namespace Dentro.Game.Tests.Winning;

/// <summary>The level collectible of the real level 1: who can take it, what a taking and a reset change, its bobbing.</summary>
public class CollectibleTests
{
    private static LevelRun Started()
    {
        var run = LevelRun.Start(1);
        run.StepPastArrival();
        return run;
    }

    private static CollectibleBehaviour Collectible => LevelManager.Instance!.TheCollectibles[0];

    [Fact]
    public void A_live_blob_takes_it_and_a_dead_one_does_not()
    {
        using var run = Started();
        var player = CharacterBehaviour.Instance!;
        player.Die(Color.White);
        run.Step();
        Assert.True(player.IsDead);
        // The offset (30, 40) is 50 units long and is used for both blobs, so being dead is what
        // makes the difference. The dead one even gets 10 steps against the live one's 3.
        player.SetPosition(Collectible.Transform.Position - new Vector3(30f, 40f, 0f));
        run.Step(10);
        Assert.False(Collectible.Collectible.Collected);

        using var live = Started();
        CharacterBehaviour.Instance!.SetPosition(Collectible.Transform.Position - new Vector3(30f, 40f, 0f));
        live.Step(3);
        Assert.True(Collectible.Collectible.Collected);
        Assert.True(Collectible.canCollect);
        Assert.False(Collectible.Transform.GetChild(0).Owner.ActiveSelf, "the essence is gone");
        Assert.True(Collectible.EmptyEffect!.GetComponent<Dentro.Engine.Rendering.ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void Taking_it_again_plays_no_effects_but_saves_again()
    {
        using var run = Started();
        Collectible.Collect(true);
        var carrier = LevelManager.Instance!.CurrentLifeGiver;
        Collectible.Collect(true);

        Assert.Same(carrier, LevelManager.Instance.CurrentLifeGiver);
        Assert.Equal(2, run.World.Log.Lines.Count(l => l.Text == "<color=yellow>GAME SAVED</color>"));
        // The filter leaves out carriers that belong to no scene and those that are inactive,
        // which leaves the ones in flight.
        Assert.Single(run.World.FindAll<Collectible_TreeLifeGiver>(), c => c.Owner.Scene is not null && c.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void A_reset_of_a_collectible_not_taken_only_drops_a_pending_result()
    {
        using var run = Started();
        Collectible.canCollect = true;
        // Calls the arrival directly, without a taking, so a result is pending while the
        // collectible still counts as not taken.
        Collectible.OnLifeGiverArrival();
        Assert.NotNull(Collectible.PendingResult);

        Collectible.Reset();

        Assert.False(Collectible.canCollect);
        Assert.Null(Collectible.PendingResult);
        Assert.True(Collectible.GetComponent<CircleCollider2D>()!.Enabled);
        run.Step(90);
        Assert.False(SettingPanel.Instance!.resultPanel!.ActiveSelf);
    }

    [Fact]
    public void The_essence_bobs_around_where_the_collectible_started()
    {
        using var run = Started();
        var start = Collectible.Transform.Position;
        var essence = Collectible.Transform.GetChild(0);
        Collectible.Transform.Position += new Vector3(500f, 0f, 0f);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;

        for (int i = 0; i < 180; i++)
        {
            run.Step();
            var p = essence.Position - start;
            (minX, maxX, minY, maxY) = (MathF.Min(minX, p.x), MathF.Max(maxX, p.x), MathF.Min(minY, p.y), MathF.Max(maxY, p.y));
        }

        // The offsets are measured from the starting point, and the object was moved by 500 since,
        // so an essence that followed it would be far out of range. The outer bounds cap the swing
        // at 4 across and 3 up, and the inner ones prove it comes close to both ends.
        Assert.InRange(minX, -4.01f, -3.5f);
        Assert.InRange(maxX, 3.5f, 4.01f);
        Assert.InRange(minY, -3.01f, -2.5f);
        Assert.InRange(maxY, 2.5f, 3.01f);
    }
}
