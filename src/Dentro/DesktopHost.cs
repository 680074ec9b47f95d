namespace Dentro;

/// <summary>`dentro` without a verb: the window when a display is there, otherwise the headless demo.</summary>
internal static class DesktopHost
{
    public static int Run(RunOptions options)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!display)
        {
            Console.WriteLine("dentro: no display found; running the headless demo instead.");
            return HeadlessHost.Run(options, Console.Out);
        }
        Console.WriteLine("dentro: the window host is not built yet; running the headless demo instead.");
        return HeadlessHost.Run(options, Console.Out);
    }
}
