namespace Dentro.Game;

/// <summary>
/// Writes the current frame to a file. The host that draws the world's frames installs its <see cref="Writer"/>;
/// without one a capture is only logged.
/// </summary>
public static class ScreenCapture
{
    private static readonly WorldStatic<Action<string>?> s_writer = new();

    /// <summary>The current world's writer: it draws the world's current frame into the file name (relative to the host's own folder).</summary>
    public static Action<string>? Writer
    {
        get => s_writer.Value;
        set => s_writer.Value = value;
    }

    /// <summary>Writes the current world's frame to the file name.</summary>
    public static void CaptureScreenshot(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (Writer is { } write)
            write(fileName);
        else
            Log.Warning($"No screen capture in this host; {fileName} was not written");
    }
}
