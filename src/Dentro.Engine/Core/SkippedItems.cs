using System.Globalization;
using System.Text;

namespace Dentro.Engine.Core;

/// <summary>
/// The items one reader skips, gathered so that it warns once for all of them: a corrupt file with many bad
/// items gives one line naming how many and the first few, not a line per item.
/// </summary>
public sealed class SkippedItems
{
    /// <summary>How many items the warning names; the rest are only counted.</summary>
    public const int Shown = 5;

    private readonly List<string> _first = [];

    public int Count { get; private set; }

    public void Add(string item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Count++;
        if (_first.Count < Shown)
            _first.Add(item);
    }

    /// <summary>
    /// The warning "what (count): item, item, … and N more" through <see cref="Log"/>; nothing when no item was
    /// skipped.
    /// </summary>
    public void Warn(string what)
    {
        if (Count == 0)
            return;
        var text = new StringBuilder(what);
        text.Append(CultureInfo.InvariantCulture, $" ({Count}): ").AppendJoin(", ", _first);
        if (Count > _first.Count)
            text.Append(CultureInfo.InvariantCulture, $" and {Count - _first.Count} more");
        Log.Warning(text.ToString());
    }
}
