/*
 * Builds a script of random key and pointer events from a seed. Script walks the frames, lets
 * about one in ten start an action, and collects the lines, which it joins into text at the end.
 * The draws all come from one generator in a fixed order, so adding, removing or moving a draw
 * changes the script that a seed gives.
 */
using System.Globalization;
using System.Text;
using Dentro.Engine;

namespace Dentro;

/// <summary>
/// Seeded random play written as an input script: move keys held and let go, jump and dash keys tapped or held
/// for a while, shift held, and pointer swipes. The same seed and length always give the same script.
/// </summary>
internal static class RandomInput
{
    private static readonly string[] HoldKeys = ["leftarrow", "rightarrow", "a", "d", "leftshift", "w", "uparrow", "downarrow"];
    /// <summary>
    /// Repeats act as weights: space fills 2 of the 11 places, w only 1.
    /// </summary>
    private static readonly string[] TapKeys = ["space", "space", "w", "i", "j", "k", "l", "i", "j", "k", "l"];

    /// <summary>The script text for <paramref name="frames"/> frames of play from frame 1.</summary>
    public static string Script(int seed, int frames)
    {
        var random = new SeededRandom(seed);
        var lines = new List<(int Frame, string Text)>();
        // Remembers which hold keys are down, so that picking one again releases it. Keys still
        // down after the last frame get no keyup.
        var held = new bool[HoldKeys.Length];
        for (int frame = 1; frame <= frames; frame++)
        {
            if (random.Range(0, 10) != 0)
                continue;
            switch (random.Range(0, 4))
            {
                case 0 or 1:
                    {
                        int k = random.Range(0, HoldKeys.Length);
                        held[k] = !held[k];
                        lines.Add((frame, (held[k] ? "keydown " : "keyup ") + HoldKeys[k]));
                        break;
                    }
                case 2:
                    {
                        string key = TapKeys[random.Range(0, TapKeys.Length)];
                        // About one tap in three is held for longer; the rest are released on the
                        // next frame.
                        int length = random.Range(0, 3) == 0 ? random.Range(2, 30) : 1;
                        lines.Add((frame, "keydown " + key));
                        lines.Add((frame + length, "keyup " + key));
                        break;
                    }
                default:
                    {
                        float x = random.Range(0f, 1280f), y = random.Range(0f, 720f);
                        lines.Add((frame, Pointer("down", x, y)));
                        // A swipe takes one frame per step: started at frame 50 with 3 steps, it
                        // moves at 51 to 53 and lifts at 54. The moves are not clamped, so a swipe
                        // can leave the 1280x720 area.
                        int steps = random.Range(1, 5);
                        for (int s = 1; s <= steps; s++)
                        {
                            x += random.Range(-150f, 150f);
                            y += random.Range(-150f, 150f);
                            lines.Add((frame + s, Pointer("move", x, y)));
                        }
                        lines.Add((frame + steps + 1, Pointer("up", x, y)));
                        break;
                    }
            }
        }
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# random play, seed {seed}, {frames} frames\n");
        // Lines keep the order they were made in, not frame order: a tap at frame 10 held for 20
        // writes its keyup at 30 before an action begun at 12. Releases can also fall after the
        // last frame.
        foreach (var (frame, line) in lines)
            text.Append(CultureInfo.InvariantCulture, $"{frame} {line}\n");
        return text.ToString();
    }

    private static string Pointer(string kind, float x, float y) =>
        string.Create(CultureInfo.InvariantCulture, $"{kind} {x:0.0} {y:0.0}");
}
