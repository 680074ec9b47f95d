namespace Dentro.Engine.Interface;

/// <summary>One laid-out line of a <see cref="Text"/>: a run of its characters and its width in canvas units (letter spacing included).</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
