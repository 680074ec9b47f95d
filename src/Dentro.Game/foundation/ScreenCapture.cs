namespace Dentro.Game;

/// <summary>
/// Writes the current frame to a file. The host that draws the frames installs <see cref="Writer"/>; without one a
/// capture is only logged.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Writes the world's current frame to the file name (relative to the host's own folder).</summary>
    public static Action<Dentro.Engine.Core.World, string>? Writer { get; set; }

    public static void CaptureScreenshot(Dentro.Engine.Core.World world, string fileName)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Writer is { } write)
            write(world, fileName);
        else
            Log.Warning($"No screen capture in this host; {fileName} was not written");
    }
}
