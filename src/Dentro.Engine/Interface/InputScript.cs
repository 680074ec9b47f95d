using System.Globalization;

namespace Dentro.Engine.Interface;

/// <summary>
/// Scripted input for headless runs. One event per line: "frame kind args", with kinds
/// "down X Y", "move X Y" (also "drag X Y"), "up X Y", "keydown KEY", "keyup KEY" and "key KEY" (a press released
/// the next frame). Frames count from 1 up to <see cref="LastFrame"/>; coordinates are finite decimal numbers;
/// keys are <see cref="KeyCode"/> names of letters and digits, case-insensitive ("space", "a", "leftarrow").
/// Blank lines and lines starting with '#' are ignored. Events of one frame keep their order in the text.
/// </summary>
public sealed class InputScript
{
    /// <summary>The last frame a line may name, so that a "key" press still has a frame to be released in.</summary>
    public const long LastFrame = int.MaxValue - 1;

    private readonly List<(long Frame, InputEvent Event)> _events = [];
    private int _next;

    public IReadOnlyList<(long Frame, InputEvent Event)> Events => _events;

    /// <summary>Parses a script. Throws <see cref="FormatException"/> naming the line number of a malformed line.</summary>
    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var script = new InputScript();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !parts[0].All(char.IsAsciiDigit))
                throw Bad(n, $"expected \"frame kind args\", got \"{line}\".");
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame is < 1 or > LastFrame)
                throw Bad(n, $"frame {parts[0]} is outside 1..{LastFrame} (the first frame is 1).");
            string kind = parts[1].ToLowerInvariant();
            switch (kind)
            {
                case "down" or "move" or "drag" or "up":
                    if (parts.Length != 4 || !TryFloat(parts[2], out float x) || !TryFloat(parts[3], out float y))
                        throw Bad(n, $"\"{kind}\" takes two numbers X Y.");
                    var ev = kind switch
                    {
                        "down" => InputEvent.Down(x, y),
                        "up" => InputEvent.Up(x, y),
                        _ => InputEvent.Move(x, y),
                    };
                    script._events.Add((frame, ev));
                    break;
                case "key" or "keydown" or "keyup":
                    if (parts.Length != 3 || !TryKey(parts[2], out var key))
                        throw Bad(n, $"unknown key \"{(parts.Length > 2 ? parts[2] : "")}\".");
                    if (kind != "keyup")
                        script._events.Add((frame, InputEvent.KeyPress(key)));
                    if (kind != "keydown")
                        script._events.Add((kind == "key" ? frame + 1 : frame, InputEvent.KeyRelease(key)));
                    break;
                default:
                    throw Bad(n, $"unknown kind \"{parts[1]}\".");
            }
        }
        // A stable sort: events of one frame stay in the order of the text.
        var ordered = script._events.OrderBy(static e => e.Frame).ToList();
        script._events.Clear();
        script._events.AddRange(ordered);
        return script;
    }

    private static FormatException Bad(int index, string what) => new($"Input script line {index + 1}: {what}");

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    // Only a plain name: the enum parser would also take numbers and lists ("a,d" is the combined value, E).
    private static bool TryKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        return name.All(char.IsAsciiLetterOrDigit) && !name.All(char.IsAsciiDigit)
            && Enum.TryParse(name, ignoreCase: true, out key) && key != KeyCode.None && Enum.IsDefined(key);
    }

    /// <summary>Feeds the events due at <paramref name="frame"/> (and any earlier ones not yet fed) into the input system.</summary>
    public void Feed(InputSystem input, long frame)
    {
        ArgumentNullException.ThrowIfNull(input);
        while (_next < _events.Count && _events[_next].Frame <= frame)
            input.Enqueue(_events[_next++].Event);
    }
}
