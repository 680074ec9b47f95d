using Dentro.Engine.Interface;

namespace Dentro.Window;

/// <summary>SDL key symbols to the engine's key codes (letters, digits and control keys share their ASCII codes).</summary>
internal static class SdlKeys
{
    private const int Scan = 0x40000000;

    public static KeyCode ToKeyCode(int sym) => sym switch
    {
        >= 'a' and <= 'z' or >= '0' and <= '9' or 8 or 9 or 13 or 27 or 32 => (KeyCode)sym,
        Scan | 0x58 => KeyCode.KeypadEnter,
        Scan | 0x4F => KeyCode.RightArrow,
        Scan | 0x50 => KeyCode.LeftArrow,
        Scan | 0x51 => KeyCode.DownArrow,
        Scan | 0x52 => KeyCode.UpArrow,
        Scan | 0xE0 => KeyCode.LeftControl,
        Scan | 0xE1 => KeyCode.LeftShift,
        Scan | 0xE5 => KeyCode.RightShift,
        >= (Scan | 0x3A) and <= (Scan | 0x45) => KeyCode.F1 + (sym - (Scan | 0x3A)),
        _ => KeyCode.None,
    };
}
