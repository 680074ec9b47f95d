using Dentro.Engine.Interface;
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

    [Fact]
    public void A_win_written_as_a_script_replays_as_the_same_input()
    {
        // Keys and taps (a card's OK button) at the frames they were played: the written script must parse back to
        // the very events, or a reported shortcut could not be watched again.
        var events = new List<(int Frame, InputEvent Event)>
        {
            (290, InputEvent.Down(640.5f, 240f)), (292, InputEvent.Up(640.5f, 240f)),
            (300, InputEvent.KeyPress(KeyCode.D)), (300, InputEvent.KeyPress(KeyCode.Space)),
            (315, InputEvent.KeyRelease(KeyCode.Space)), (325, InputEvent.KeyPress(KeyCode.L)),
            (326, InputEvent.KeyRelease(KeyCode.L)), (330, InputEvent.KeyRelease(KeyCode.D)),
            (340, InputEvent.KeyPress(KeyCode.Return)), (341, InputEvent.KeyRelease(KeyCode.Return)),
        };
        var outcome = new SearchPlayer.Outcome(7, 611, 345, ["jump-right", "dash-right"], 1000, 3, 0f, ["dent"], null) { WinEvents = events };

        string text;
        using (new CultureScope("de-DE"))
            text = SearchPlayer.Script(outcome, 345);
        var parsed = InputScript.Parse(text);

        Assert.StartsWith("# The searching player's win of level 7 in 345 frames, without dent", text, StringComparison.Ordinal);
        Assert.Equal(events.Select(e => ((long)e.Frame, e.Event)), parsed.Events);
    }

    private sealed class CultureScope : IDisposable
    {
        private readonly System.Globalization.CultureInfo _saved = System.Globalization.CultureInfo.CurrentCulture;

        public CultureScope(string name) => System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(name);

        public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = _saved;
    }
}
