/*
 * Tests the DialogueHolder, which wraps its lines, picks one at an UpdateDialogue call, grows the
 * bubble to fit it and then types it out. Most tests build a bubble with Started, which configures
 * it and runs one frame, then call UpdateDialogue and advance the world. Growth is followed with
 * FramesUntil until _displayText turns true; typing is followed with Step, one fixed step at a
 * time, until IsUnfolding turns false. Say condenses a call into one string, to compare the ways
 * of choosing a line.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using static Dentro.Game.Tests.Adventure.AdventureFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Adventure;

/// <summary>The speech bubble: word wrap, the four ways of choosing a line, typing on the fixed step, growth and placement.</summary>
public class SpeechBubbleTests
{
    [Theory]
    // Two breaks in 45 characters, each at the space nearest the line's end.
    [InlineData("the quick brown fox jumps over the lazy dogs!", "the quick brown fox\njumps over the lazy\ndogs!")]
    [InlineData("nineteen characters", "nineteen characters")]
    // Spaces two back and two ahead of index 19: the tie goes to the later one.
    [InlineData("aaaaaaaaaaaaaaaaa aaa bbbbbbbbbbbbbbb", "aaaaaaaaaaaaaaaaa aaa\nbbbbbbbbbbbbbbb")]
    // The space one back is nearer than the one two ahead.
    [InlineData("aaaaaaaaaaaaaaaaaa bb cccc", "aaaaaaaaaaaaaaaaaa\nbb cccc")]
    // No space at all: the forward walk runs to the last character, and a break on a letter inserts one.
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghij", "abcdefghijklmnopqrstuvwxyzabcdefghi\nj")]
    [InlineData("", "")]
    public void Lines_wrap_at_the_space_nearest_each_line_end(string line, string wrapped)
    {
        using var world = World();
        var bubble = Bubble(world, null, Vector3.Zero);

        // A break at a space takes the space's place, so such a text keeps its length.
        Assert.Equal(wrapped, bubble.SplitStrings([line])[0]);
    }

    /// <summary>
    /// The arguments are direction, text, start and lower limit. The result may be a limit and not
    /// a space: the first case returns 4, the letter d, because the space at 2 lies below the
    /// limit. With a limit of 1 the same search finds it.
    /// </summary>
    [Theory]
    [InlineData(-1, "ab cdefgh", 7, 4, 4)] // stops at the look-back limit, past which a space lies
    [InlineData(-1, "ab cdefgh", 7, 1, 2)]
    [InlineData(1, "abcd efgh", 1, 0, 4)]
    [InlineData(1, "abcdefgh", 2, 0, 7)] // stops at the last index
    [InlineData(-1, "abcdefgh", 5, -3, 0)] // and at 0
    [InlineData(1, "ab cd", 2, 0, 2)] // the start itself counts
    public void The_space_search_stops_at_its_limits(int direction, string text, int start, int min, int found) =>
        Assert.Equal(found, DialogueHolder.ScrubStringForSpace(direction, text, start, min));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_line_width_below_two_is_raised_with_a_warning(int width)
    {
        using var world = World();
        var bubble = Bubble(world, null, Vector3.Zero);
        // The first frame both corrects the width and wraps: at a width of 2, "ab cd" breaks at
        // the space at index 2, and the wrapped text replaces the entry in Dialogues.
        bubble.LineCharMax = width;
        bubble.Dialogues = ["ab cd"];

        world.Frames(1);

        Assert.Equal(2, bubble.LineCharMax);
        Assert.StartsWith("ab\n", bubble.Dialogues[0], StringComparison.Ordinal);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("LineCharMax", StringComparison.Ordinal));
    }

    /// <summary>
    /// ProgressionDialogue is switched off first, so configure starts from plain mode and turns on
    /// just the mode it needs. Settings belong in configure because the frame run after it checks
    /// the line width and wraps the lines.
    /// </summary>
    private static DialogueHolder Started(EngineWorld world, Action<DialogueHolder> configure)
    {
        var bubble = Bubble(world, null, Vector3.Zero);
        bubble.ProgressionDialogue = false;
        configure(bubble);
        world.Frames(1);
        return bubble;
    }

    // Each call's line, turn and next index: "line|turn|next".
    private static string Say(DialogueHolder bubble, bool update)
    {
        bubble.UpdateDialogue(update);
        return $"{bubble.CurrentLine}|{(bubble.NPCTurn ? "npc" : "partner")}|{bubble.CurDialogue}";
    }

    [Fact]
    public void Progression_says_each_line_once_and_then_keeps_the_last()
    {
        using var world = World();
        var bubble = Started(world, b =>
        {
            b.ProgressionDialogue = true;
            b.Dialogues = ["one", "two"];
        });

        // Even with update false the first call moves the index on to 1. The index stops at 2, the
        // number of lines, and the last line is repeated from there.
        Assert.Equal(["one|npc|1", "two|npc|2", "two|npc|2"], [Say(bubble, false), Say(bubble, true), Say(bubble, true)]);
    }

    [Fact]
    public void Interactive_lines_alternate_with_replies_and_an_empty_reply_keeps_the_turn()
    {
        using var world = World();
        var bubble = Started(world, b =>
        {
            b.InteractiveDialogue = true;
            b.NPCTurn = false;
            b.Dialogues = ["hi", "well", "bye"];
            b.PartnerResponses = ["hello", "", "see you"];
        });

        string[] said = [Say(bubble, true), Say(bubble, true), Say(bubble, true), Say(bubble, true), Say(bubble, true)];

        Assert.Equal(["hi|npc|1", "hello|partner|1", "well|npc|2", "bye|npc|3", "see you|partner|3"], said);
    }

    [Fact]
    public void Plain_mode_says_the_current_line_and_shows_nothing_out_of_range()
    {
        using var world = World();
        var bubble = Started(world, b => b.Dialogues = ["only", "other"]);

        bubble.CurDialogue = 1;
        // Plain mode does not advance the index: it was set to 1 and is still 1. Replacing partner
        // by npc makes the check independent of whose turn it is.
        Assert.Equal("other|npc|1", Say(bubble, false).Replace("partner", "npc", StringComparison.Ordinal));

        // Index 5 of two lines does not throw; it leaves an empty line, no typing and a warning.
        bubble.CurDialogue = 5;
        bubble.UpdateDialogue(false);
        Assert.Equal(string.Empty, bubble.CurrentLine);
        Assert.False(bubble.IsUnfolding);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no line 5", StringComparison.Ordinal));
    }

    [Fact]
    public void Interactive_talk_with_too_few_replies_logs_and_shows_nothing()
    {
        using var world = World();
        var bubble = Started(world, b =>
        {
            b.InteractiveDialogue = true;
            b.Dialogues = ["a", "b", "c"];
            b.PartnerResponses = ["x"];
        });

        // One reply cannot serve three lines, so even the NPC's first line "a" is held back, and
        // after 30 frames the bubble has scale 0.
        bubble.UpdateDialogue(true);
        world.Frames(30);

        Assert.Equal(string.Empty, bubble.CurrentLine);
        Assert.Equal((0f, 0f), (bubble.Transform.LocalScale.x, bubble.Transform.LocalScale.y));
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("1 partner responses for 3 lines", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_lines_alternate_between_two_and_identical_lines_do_not_hang()
    {
        using var world = World();
        var two = Started(world, b =>
        {
            b.RandomDialogue = true;
            b.Dialogues = ["left", "right"];
        });
        var said = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            two.UpdateDialogue(false);
            said.Add(two.CurrentLine);
        }
        // With two lines, no immediate repeat means strict alternation, so comparing neighbours is
        // enough despite the random choice.
        for (int i = 1; i < said.Count; i++)
            Assert.NotEqual(said[i - 1], said[i]);

        // With identical lines, a choice that insisted on a different text would loop for ever;
        // the second call has to return with the repeated line.
        var same = Started(world, b =>
        {
            b.RandomDialogue = true;
            b.Dialogues = ["again", "again", "again"];
        });
        same.UpdateDialogue(false);
        same.UpdateDialogue(false);
        Assert.Equal("again", same.CurrentLine);
    }

    [Theory]
    // 0.05 s between characters on a 0.02 s step: a character every ceil(0.05 / 0.02) + 1 = 4 steps.
    [InlineData(0.05f, false, 32)]
    [InlineData(0f, false, 8)]
    // With space held two characters go in each typing step.
    [InlineData(0.05f, true, 16)]
    public void Typing_runs_on_the_fixed_step(float delay, bool holdSpace, int steps)
    {
        using var world = World();
        var bubble = Started(world, b =>
        {
            b.ProgressionDialogue = true;
            b.DelayBetweenStrings = delay;
            b.Dialogues = ["abcdefgh"];
        });
        bubble.UpdateDialogue(false);
        // Typing starts only once the bubble has grown, so growth is waited out before steps are
        // counted or space is pressed.
        Assert.True(world.FramesUntil(() => bubble._displayText, 120), "the bubble grows to fit the line");
        if (holdSpace)
            world.Press(KeyCode.Space);

        var lengths = new List<int>();
        const float step = 0.02f;
        // Eight characters at 4 steps each take 32 steps, without delay 8, and as four pairs 16;
        // the check allows one step either way. The bound of 100 turns typing that does not end
        // into a failed assertion instead of a hang.
        while (bubble.IsUnfolding && lengths.Count < 100)
        {
            world.Step(step);
            lengths.Add(bubble._curString.Length);
        }

        Assert.Equal("abcdefgh", bubble._curString);
        Assert.InRange(lengths.Count, steps - 1, steps + 1);
        // Characters never jump by more than one (two with space held) in a step.
        for (int i = 1; i < lengths.Count; i++)
            Assert.InRange(lengths[i] - lengths[i - 1], 0, holdSpace ? 2 : 1);
    }

    [Fact]
    public void Holding_space_on_an_odd_line_types_the_last_character_alone()
    {
        using var world = World();
        var bubble = Started(world, b =>
        {
            b.ProgressionDialogue = true;
            b.Dialogues = ["abc"];
        });
        bubble.UpdateDialogue(false);
        Assert.True(world.FramesUntil(() => bubble._displayText, 120));
        world.Press(KeyCode.Space);

        var seen = new List<string>();
        while (bubble.IsUnfolding && seen.Count < 10)
        {
            world.Step(0.02f);
            seen.Add(bubble._curString);
        }

        // The same text is seen again during the steps between characters, so repeats are dropped:
        // the pair "ab" comes first, then "c" alone.
        Assert.Equal(["ab", "abc"], seen.Distinct());
        Assert.False(bubble.IsUnfolding);
    }

    [Fact]
    public void The_text_shows_only_once_the_bubble_has_grown_to_fit_it()
    {
        using var world = World();
        var bubble = Started(world, b => b.ProgressionDialogue = true);
        var text = bubble.TextMesh!;

        bubble.UpdateDialogue(false);
        world.Frames(1);
        Assert.False(bubble._displayText);
        Assert.Equal(0f, text.Color.a);
        Assert.Equal(string.Empty, bubble._curString);

        Assert.True(world.FramesUntil(() => bubble._displayText, 120));
        // GoalTextBoxSize is a scale factor, not a size in units. Two borders of an eighth make
        // the 0.25 below, and dividing by BubbleSize turns units into scale.
        var goal = bubble.GoalTextBoxSize;
        Assert.InRange(bubble.Transform.LocalScale.x, goal.x - 0.01f, goal.x + 0.01f);
        Assert.Equal(1f, text.Color.a);
        // The goal holds the text ("hello": 30 x 12 units in the stand-in metrics) with an eighth of the bubble's
        // start size as border on every side.
        Assert.Equal((0.25f * BubbleSize.x + 30f) / BubbleSize.x, goal.x, 3);
        Assert.Equal((0.25f * BubbleSize.y + 12f) / BubbleSize.y, goal.y, 3);
    }

    [Fact]
    public void Automatic_progress_says_the_next_line_after_its_delay()
    {
        using var world = World();
        var bubble = Started(world, b =>
        {
            b.ProgressionDialogue = true;
            b.AutoProgress = true;
            b.AutoProgressDelay = 0.5f;
            b.Dialogues = ["ab", "cd"];
        });
        bubble.UpdateDialogue(false);

        // The delay counts from the end of typing, so the test first waits for the whole "ab".
        // After 25 frames it is still there, and "cd" comes within the next 10.
        Assert.True(world.FramesUntil(() => !bubble.IsUnfolding && bubble._curString == "ab", 200));
        world.Frames(25);
        Assert.Equal("ab", bubble.CurrentLine);
        Assert.True(world.FramesUntil(() => bubble.CurrentLine == "cd", 10), "the next line comes 0.5 s after the first is typed");
    }

    [Fact]
    public void The_bubble_stands_over_the_character_and_over_the_blob_on_the_blob_s_turn()
    {
        using var world = World();
        var blob = Blob(world, new Vector3(500f, 0f, 0f));
        var bubble = Started(world, b =>
        {
            b.InteractiveDialogue = true;
            b.Dialogues = ["question?"];
            b.PartnerResponses = ["answer!"];
        });
        var start = bubble.StartPosition;

        bubble.UpdateDialogue(true);
        world.Frames(2);
        Assert.True(bubble.NPCTurn);
        Assert.Equal(start, bubble.Transform.Position);

        bubble.UpdateDialogue(true);
        Assert.True(world.FramesUntil(() => bubble._displayText, 120));
        world.Frames(1);
        // Read only after the bubble has grown, as the bounds follow its scale. The bubble hangs
        // down from its position, so adding size.y puts its lower edge 65 above the blob's
        // position, and its left edge lies at x = 500 + 90.
        var size = bubble.GetComponent<Dentro.Engine.Rendering.SpriteRenderer>()!.Bounds.Size;
        var expected = blob.Transform.Position + new Vector3(60f + 30f, 60f + size.y + 5f, 0f);
        Assert.Equal(expected.x, bubble.Transform.Position.x, 3);
        Assert.Equal(expected.y, bubble.Transform.Position.y, 3);
        // The text sits inside the border from the bubble's top-left corner.
        var text = bubble.TextMesh!.Transform.Position;
        // The border is an eighth of the unscaled BubbleSize, so it does not widen as the bubble
        // grows.
        Assert.Equal(bubble.Transform.Position.x + 0.125f * BubbleSize.x, text.x, 3);
        Assert.Equal(bubble.Transform.Position.y - 0.125f * BubbleSize.y, text.y, 3);
    }
}
