using Dentro.Gates;

namespace Dentro.Game.Tests.Levels;

/// <summary>The searching player searches alike every time: its places and its win come from seeded choices and replays.</summary>
public class SearchPlayerTests
{
    [Fact]
    public void A_search_with_the_same_budget_finds_the_same_every_time()
    {
        // Level 13 is won by plain play within 450 frames, so a small search finds a win.
        var first = SearchPlayer.Search(GateFixture.Root, GateFixture.ArtCache, 13, 20_000);
        var again = SearchPlayer.Search(GateFixture.Root, GateFixture.ArtCache, 13, 20_000);
        Assert.Null(first.Problem);
        Assert.NotNull(first.WinFrames);
        Assert.Equal(SearchPlayer.Line(first), SearchPlayer.Line(again));
        Assert.InRange(first.Searched, 20_000, 30_000);
    }
}
