namespace Dentro.Game;

/// <summary>
/// The control-button panel in its least form: the input permission that the touch controls test and the
/// switch of its buttons. The tutorial hints and the button images come with the in-level interface.
/// </summary>
public class PanelButton : Singleton<PanelButton>
{
    private static readonly WorldStatic<bool> s_canInput = new(true);

    /// <summary>The touch controls accept jump and reset presses (and the dash press after a swipe) only while set. Starts true.</summary>
    public static bool canInput
    {
        get => s_canInput.Value;
        set => s_canInput.Value = value;
    }

    /// <summary>Whether the control buttons receive touches (last value given to <see cref="ControllButton"/>).</summary>
    public bool ButtonsActive { get; private set; } = true;

    /// <summary>Index of the button left out by the last <see cref="ControllButton"/>, or -1.</summary>
    public int ButtonLeftOut { get; private set; } = -1;

    public bool JumpTutorialHidden { get; private set; }

    public bool ResetTutorialHidden { get; private set; }

    /// <summary>Sets whether each control button receives touches, skipping the one at <paramref name="withoutIndex"/> when it is 0 or more.</summary>
    public void ControllButton(bool isActive, int withoutIndex)
    {
        ButtonsActive = isActive;
        ButtonLeftOut = withoutIndex;
    }

    /// <summary>Hides the jump-button tutorial hint.</summary>
    public void HideButtonJumpTut() => JumpTutorialHidden = true;

    /// <summary>Hides the reset-button tutorial hint.</summary>
    public void HideButtonResetTut() => ResetTutorialHidden = true;
}
