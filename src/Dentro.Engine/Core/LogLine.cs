namespace Dentro.Engine.Core;

/// <summary>One line of the log: severity, text as given (colour markup kept verbatim), frame it was written in.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, long Frame)
{
    public override string ToString() => $"[{Frame}] {Level}: {Text}";

    /// <summary>The line for a reader: its colour markup as terminal colours, or taken out (<see cref="LogMarkup"/>).</summary>
    public string Format(bool terminalColours) =>
        $"[{Frame}] {Level}: {(terminalColours ? LogMarkup.ToAnsi(Text) : LogMarkup.ToPlain(Text))}";
}
