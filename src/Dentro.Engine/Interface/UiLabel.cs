namespace Dentro.Engine.Interface;

/// <summary>A toolkit label: a <see cref="Interface.Text"/> whose string is <see cref="Text"/>; shown while its object is active.</summary>
public class UiLabel : Text
{
    /// <summary>The string shown (never null).</summary>
    public string Text
    {
        get => Value;
        set => Value = value;
    }
}
