using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Dentro.Tests;

/// <summary>
/// A virtual X display of the test's own (Debian's Xvfb), named in DISPLAY for the process and for native code
/// while it lives, with a second client connection that can destroy a window as another program would.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private const string X11 = "libX11.so.6";

    private readonly Process _server;
    private readonly string? _previous;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", name);
        // SDL reads the native environment, which the managed one does not write through to.
        _ = SetEnv("DISPLAY", name, 1);
    }

    public string Name { get; }

    /// <summary>The display's size in pixels.</summary>
    public const int Width = 800, Height = 600;

    public static bool CanStart() =>
        File.Exists("/usr/bin/Xvfb") && NativeLibrary.TryLoad(X11, out _);

    /// <summary>Starts the server and returns once it takes clients (it names its display on its output then).</summary>
    public static VirtualDisplay Start()
    {
        var info = new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -screen 0 " + Width + "x" + Height + "x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        string? number = server.StandardOutput.ReadLine();
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            _ = Kill(server.Id, 15);
            throw new InvalidOperationException("Xvfb named no display");
        }
        return new VirtualDisplay(server, ":" + number);
    }

    /// <summary>Destroys a window from a connection of its own and waits until the server has done it.</summary>
    public void DestroyWindow(ulong window)
    {
        IntPtr display = XOpenDisplay(Name);
        Assert.NotEqual(IntPtr.Zero, display);
        _ = XDestroyWindow(display, window);
        _ = XSync(display, 0);
        _ = XCloseDisplay(display);
    }

    /// <summary>A window's size as the server has it (what is shown, whatever its client believes).</summary>
    public (int Width, int Height) WindowSize(ulong window)
    {
        IntPtr display = XOpenDisplay(Name);
        Assert.NotEqual(IntPtr.Zero, display);
        // XWindowAttributes begins with x, y, width and height as ints; the rest is room.
        var attributes = new int[64];
        int ok = XGetWindowAttributes(display, window, attributes);
        _ = XCloseDisplay(display);
        Assert.NotEqual(0, ok);
        return (attributes[2], attributes[3]);
    }

    public void Dispose()
    {
        if (_previous is null)
            _ = UnsetEnv("DISPLAY");
        else
            _ = SetEnv("DISPLAY", _previous, 1);
        Environment.SetEnvironmentVariable("DISPLAY", _previous);
        // Asked to end rather than killed, the server removes its socket and lock file.
        if (!_server.HasExited)
            _ = Kill(_server.Id, 15);
        _server.WaitForExit();
        _server.Dispose();
    }

    // Plain platform calls: this project compiles no unsafe code for generated marshalling.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(X11)]
    private static extern int XDestroyWindow(IntPtr display, ulong window);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport(X11)]
    private static extern int XGetWindowAttributes(IntPtr display, ulong window, [Out] int[] attributes);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);
}
