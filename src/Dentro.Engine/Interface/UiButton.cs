namespace Dentro.Engine.Interface;

/// <summary>A toolkit button: a <see cref="Button"/> (state colours, click list) switched on and off through <see cref="IsEnabled"/>.</summary>
public class UiButton : Button
{
    /// <summary>The button takes clicks and shows its normal colours; off, it shows the disabled colour.</summary>
    public bool IsEnabled
    {
        get => Interactable;
        set => Interactable = value;
    }
}
