using System.Globalization;

namespace Dentro.Engine.Interface;

/// <summary>
/// Scripted input for headless runs. One event per line: "frame kind args", with kinds
/// "down X Y", "move X Y" (also "drag X Y"), "up X Y", "keydown KEY", "keyup KEY" and "key KEY" (a press released
/// the next frame). Keys are <see cref="KeyCode"/> names, case-insensitive ("space", "a", "leftarrow").
/// Blank lines and lines starting with '#' are ignored.
/// </summary>
public sealed class InputScript
{
    private readonly List<(long Frame, InputEvent Event)> _events = [];
    private int _next;

    public IReadOnlyList<(long Frame, InputEvent Event)> Events => _events;

    /// <summary>Parses a script. Throws <see cref="FormatException"/> naming the line number of a malformed line.</summary>
    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                throw new FormatException($"Input script line {n + 1}: expected \"frame kind args\", got \"{line}\".");
            string kind = parts[1].ToLowerInvariant();
            switch (kind)
            {
                case "down" or "move" or "drag" or "up":
                    if (parts.Length != 4 || !TryFloat(parts[2], out float x) || !TryFloat(parts[3], out float y))
                        throw new FormatException($"Input script line {n + 1}: \"{kind}\" takes two numbers X Y.");
                    var ev = kind switch
                    {
                        "down" => InputEvent.Down(x, y),
                        "up" => InputEvent.Up(x, y),
                        _ => InputEvent.Move(x, y),
                    };
                    script._events.Add((frame, ev));
                    break;
                case "key" or "keydown" or "keyup":
                    if (parts.Length != 3 || !Enum.TryParse<KeyCode>(parts[2], ignoreCase: true, out var key) || key == KeyCode.None || int.TryParse(parts[2], out _))
                        throw new FormatException($"Input script line {n + 1}: unknown key \"{(parts.Length > 2 ? parts[2] : "")}\".");
                    if (kind != "keyup")
                        script._events.Add((frame, InputEvent.KeyPress(key)));
                    if (kind != "keydown")
                        script._events.Add((kind == "key" ? frame + 1 : frame, InputEvent.KeyRelease(key)));
                    break;
                default:
                    throw new FormatException($"Input script line {n + 1}: unknown kind \"{parts[1]}\".");
            }
        }
        script._events.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        return script;
    }

    private static bool TryFloat(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    /// <summary>Feeds the events due at <paramref name="frame"/> (and any earlier ones not yet fed) into the input system.</summary>
    public void Feed(InputSystem input, long frame)
    {
        while (_next < _events.Count && _events[_next].Frame <= frame)
            input.Enqueue(_events[_next++].Event);
    }
}
