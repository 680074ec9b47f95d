namespace Dentro.Game;

/// <summary>
/// Writes the current frame to a file. The host that draws the frames installs <see cref="Writer"/>; without one a
/// capture is only logged.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Writes the world's current frame to the file name (relative to the host's own folder).</summary>
    // Per thread, like the worlds that use it, so hosts and tests side by side keep their own.
    [ThreadStatic] private static Action<Dentro.Engine.Core.World, string>? t_writer;

    public static Action<Dentro.Engine.Core.World, string>? Writer
    {
        get => t_writer;
        set => t_writer = value;
    }

    public static void CaptureScreenshot(Dentro.Engine.Core.World world, string fileName)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Writer is { } write)
            write(world, fileName);
        else
            Log.Warning($"No screen capture in this host; {fileName} was not written");
    }
}
