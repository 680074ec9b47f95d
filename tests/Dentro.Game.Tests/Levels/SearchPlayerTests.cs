using Dentro.Gates;

namespace Dentro.Game.Tests.Levels;

/// <summary>The searching player searches alike every time: its places and its win come from seeded choices and replays.</summary>
public class SearchPlayerTests
{
    [Fact]
    public void A_search_with_the_same_budget_finds_the_same_every_time()
    {
        // A small search of level 1 finds no win (its puzzle needs a dash over the gap at the right moment); where it
        // came nearest, how far it searched and what it skipped are the same every time.
        var first = SearchPlayer.Search(GateFixture.Root, GateFixture.ArtCache, 1, 20_000);
        var again = SearchPlayer.Search(GateFixture.Root, GateFixture.ArtCache, 1, 20_000);
        Assert.Null(first.Problem);
        Assert.Equal(SearchPlayer.Line(first), SearchPlayer.Line(again));
        Assert.InRange(first.Searched, 20_000, 30_000);
    }
}
