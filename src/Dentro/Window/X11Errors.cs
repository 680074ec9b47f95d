using System.Runtime.InteropServices;

namespace Dentro.Window;

/// <summary>
/// Catches the X server's protocol errors for the window host. Xlib's own handler prints the error and ends the
/// process, so a window destroyed from outside (a client killing it, `xdotool windowclose`) took the game down at
/// its next draw before anything was saved. With this handler installed an error on the host's window marks the
/// window lost, which the host answers by leaving its loop the way a close request does; other errors are counted
/// and play goes on. Bound to the libX11 that SDL's X11 video driver loads.
/// </summary>
internal static unsafe partial class X11Errors
{
    private const string Lib = "libX11.so.6";

    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static bool s_installed;
    private static ulong s_watched;
    private static volatile bool s_lost;
    private static int s_others;

    /// <summary>XErrorEvent on x86-64: only the members read here.</summary>
    [StructLayout(LayoutKind.Explicit)]
    private struct ErrorEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public IntPtr Display;
        [FieldOffset(16)] public ulong ResourceId;
        [FieldOffset(24)] public ulong Serial;
        [FieldOffset(32)] public byte ErrorCode;
        [FieldOffset(33)] public byte RequestCode;
        [FieldOffset(34)] public byte MinorCode;
    }

    [LibraryImport(Lib, EntryPoint = "XSetErrorHandler")]
    private static partial IntPtr SetErrorHandler(delegate* unmanaged<IntPtr, ErrorEvent*, int> handler);

    /// <summary>The watched window was destroyed under the host (an error named it as a bad window or drawable).</summary>
    public static bool WindowLost => s_lost;

    /// <summary>Errors on other resources since the start, which were let pass.</summary>
    public static int OtherErrors => Volatile.Read(ref s_others);

    /// <summary>
    /// Installs the handler once per process. It goes in before SDL starts its video: SDL's X11 driver chains its
    /// own handler to the one it finds and puts that one back when it closes its display, so the errors of a lost
    /// window's teardown still come here. False when libX11 cannot be loaded here.
    /// </summary>
    public static bool Install()
    {
        if (s_installed)
            return true;
        if (!NativeLibrary.TryLoad(Lib, out _))
            return false;
        SetErrorHandler(&OnError);
        s_installed = true;
        return true;
    }

    /// <summary>Watches <paramref name="window"/>, an X window id; false when the handler is not installed.</summary>
    public static bool Watch(ulong window)
    {
        if (!s_installed)
            return false;
        s_watched = window;
        s_lost = false;
        return true;
    }

    /// <summary>Stops watching: later errors on that window (its own teardown) pass unnoticed.</summary>
    public static void Forget() => s_watched = 0;

    // Called by Xlib on the thread whose request failed, when the error reaches it; its return value is ignored.
    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, ErrorEvent* error)
    {
        if (s_watched != 0 && error->ResourceId == s_watched && error->ErrorCode is BadWindow or BadDrawable)
            s_lost = true;
        else
            Interlocked.Increment(ref s_others);
        return 0;
    }
}
