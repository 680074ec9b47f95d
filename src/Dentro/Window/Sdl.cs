/*
 * Binds SDL2 functions and lays its structures out byte for byte, so that managed code can open a
 * window, show pixels, read input and queue sound. The imports hand back SDL's raw handles and
 * status codes unchecked; a few small wrappers turn native strings into managed ones and fetch the
 * X11 window id. Init comes first, then a window, a renderer on it and a texture on that renderer.
 * A frame goes through LockTexture, UnlockTexture, RenderCopy and RenderPresent, or through
 * GetWindowSurface and UpdateWindowSurface without a renderer. The struct layouts hold only for
 * 64-bit SDL2.
 */
using System.Runtime.InteropServices;

namespace Dentro.Window;

/// <summary>The few SDL2 functions and structures the window host uses, bound to Debian's libSDL2-2.0.so.0.</summary>
internal static partial class Sdl
{
    /// <summary>
    /// The versioned runtime name, so the library is found without the development package's
    /// unversioned link.
    /// </summary>
    private const string Lib = "libSDL2-2.0.so.0";

    public const uint InitVideo = 0x20;
    public const uint InitAudio = 0x10;
    public const uint InitEvents = 0x4000;
    /// <summary>
    /// The low 16 bits carry a display index, so this value as it stands centres the window on
    /// display 0.
    /// </summary>
    public const int WindowPosCentered = 0x2FFF0000;
    public const uint WindowShown = 0x4;
    public const uint WindowResizable = 0x20;
    /// <summary>
    /// Holds the plain fullscreen bit 0x1 as well as 0x1000, so testing for it needs a comparison
    /// with the whole mask, not just a non-zero result.
    /// </summary>
    public const uint WindowFullscreenDesktop = 0x1001;
    public const uint RendererSoftware = 0x1;
    public const uint RendererAccelerated = 0x2;
    public const uint RendererPresentVsync = 0x4;
    /// <summary>
    /// Named from the top byte of a 32-bit value down, so on a little-endian machine the bytes lie
    /// in memory as B, G, R, A.
    /// </summary>
    public const uint PixelFormatArgb8888 = 0x16362004;
    public const int TextureAccessStreaming = 1;
    /// <summary>
    /// Little-endian 32-bit float samples, four bytes for each channel of a frame.
    /// </summary>
    public const ushort AudioF32 = 0x8120;

    public const uint EventQuit = 0x100;
    public const uint EventWindow = 0x200;
    public const uint EventKeyDown = 0x300;
    public const uint EventKeyUp = 0x301;
    public const uint EventMouseMotion = 0x400;
    public const uint EventMouseButtonDown = 0x401;
    public const uint EventMouseButtonUp = 0x402;
    public const uint EventFingerDown = 0x700;
    public const uint EventFingerUp = 0x701;
    public const uint EventFingerMotion = 0x702;

    /// <summary>
    /// A button number, as in MouseButton; in the MotionState mask button n is bit n - 1, so the
    /// left button there is 1 &lt;&lt; 0 = 1.
    /// </summary>
    public const byte ButtonLeft = 1;

    // SDL_WindowEventID values the host reads.
    public const byte WindowEventShown = 1;
    public const byte WindowEventHidden = 2;
    public const byte WindowEventMinimized = 7;
    public const byte WindowEventMaximized = 8;
    public const byte WindowEventRestored = 9;

    /// <summary>SDL_Event: a 56-byte union on x86-64; only the members the host reads are declared.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 56)]
    public struct Event
    {
        /// <summary>
        /// Says which of the overlapping members below are meaningful; read it before any of them.
        /// </summary>
        [FieldOffset(0)] public uint Type;
        [FieldOffset(4)] public uint Timestamp;
        /// <summary>
        /// Shares its bytes with the touch id of a finger event, so it names a window only for the
        /// key, mouse and window events.
        /// </summary>
        [FieldOffset(8)] public uint WindowId;

        // SDL_KeyboardEvent: state at 12, repeat at 13, keysym (scancode 16, sym 20, mod 24) from 16.
        [FieldOffset(12)] public byte KeyState;
        /// <summary>
        /// Non-zero when the key down comes from the keyboard's auto-repeat and not from a fresh
        /// press.
        /// </summary>
        [FieldOffset(13)] public byte KeyRepeat;
        [FieldOffset(16)] public int KeyScancode;
        [FieldOffset(20)] public int KeySym;
        [FieldOffset(24)] public ushort KeyMod;

        // SDL_MouseButtonEvent: which 12, button 16, state 17, clicks 18, x 20, y 24.
        // SDL_MouseMotionEvent: which 12, state 16 (uint), x 20, y 24, xrel 28, yrel 32.
        [FieldOffset(16)] public byte MouseButton;
        /// <summary>
        /// Overlaps MouseButton: a motion event holds a mask of the held buttons here, a button
        /// event a single button number.
        /// </summary>
        [FieldOffset(16)] public uint MotionState;
        /// <summary>
        /// Button and motion events keep x and y at the same offsets, so this pair serves both.
        /// </summary>
        [FieldOffset(20)] public int MouseX;
        [FieldOffset(24)] public int MouseY;

        // SDL_TouchFingerEvent: touchId 8, fingerId 16, x 24, y 28 (normalised 0..1).
        [FieldOffset(16)] public long FingerId;
        /// <summary>
        /// A fraction of the window's width, to be multiplied by it for a position; it overlaps
        /// MouseY, so the event type must be checked first.
        /// </summary>
        [FieldOffset(24)] public float FingerX;
        [FieldOffset(28)] public float FingerY;

        // SDL_WindowEvent: event 12, data1 16, data2 20.
        [FieldOffset(12)] public byte WindowEvent;
    }

    /// <summary>
    /// Field order and widths must match SDL_AudioSpec: the fields up to Size fill 16 bytes, which
    /// puts the two pointers at 16 and 24, for 32 bytes in all.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct AudioSpec
    {
        public int Freq;
        public ushort Format;
        public byte Channels;
        public byte Silence;
        public ushort Samples;
        public ushort Padding;
        public uint Size;
        /// <summary>
        /// Zero means SDL calls nothing back and the sound is supplied through QueueAudio.
        /// </summary>
        public IntPtr Callback;
        public IntPtr UserData;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Rect
    {
        public int X, Y, W, H;
    }

    /// <summary>
    /// Returns 0 on success and a negative number on failure, with the reason in GetError; most int
    /// results below follow the same rule.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_Init")]
    public static partial int Init(uint flags);

    [LibraryImport(Lib, EntryPoint = "SDL_InitSubSystem")]
    public static partial int InitSubSystem(uint flags);

    [LibraryImport(Lib, EntryPoint = "SDL_Quit")]
    public static partial void Quit();

    /// <summary>
    /// Returned as a pointer because SDL owns the text; a string return would make the marshaller
    /// free memory it did not allocate.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_GetError")]
    private static partial IntPtr GetErrorPtr();

    public static string GetError() => Marshal.PtrToStringUTF8(GetErrorPtr()) ?? string.Empty;

    /// <summary>
    /// Returns SDL's boolean, so here 1 means the hint was set and 0 that it was not.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_SetHint", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetHint(string name, string value);

    [LibraryImport(Lib, EntryPoint = "SDL_GetHint", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetHintPtr(string name);

    /// <summary>A hint's value, or null when it is not set.</summary>
    public static string? GetHint(string name) => Marshal.PtrToStringUTF8(GetHintPtr(name));

    [LibraryImport(Lib, EntryPoint = "SDL_CreateWindow", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr CreateWindow(string title, int x, int y, int w, int h, uint flags);

    [LibraryImport(Lib, EntryPoint = "SDL_DestroyWindow")]
    public static partial void DestroyWindow(IntPtr window);

    /// <summary>
    /// An index of -1 takes the first driver that supports the flags; a zero handle means failure.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_CreateRenderer")]
    public static partial IntPtr CreateRenderer(IntPtr window, int index, uint flags);

    [LibraryImport(Lib, EntryPoint = "SDL_DestroyRenderer")]
    public static partial void DestroyRenderer(IntPtr renderer);

    [LibraryImport(Lib, EntryPoint = "SDL_CreateTexture")]
    public static partial IntPtr CreateTexture(IntPtr renderer, uint format, int access, int w, int h);

    [LibraryImport(Lib, EntryPoint = "SDL_DestroyTexture")]
    public static partial void DestroyTexture(IntPtr texture);

    /// <summary>
    /// For streaming textures only. Step from row to row by pitch, which is in bytes and may exceed
    /// width × 4. The memory is write-only: fill the whole locked area, since its old content is
    /// not guaranteed, and don't use the pointer after UnlockTexture.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_LockTexture")]
    public static partial int LockTexture(IntPtr texture, IntPtr rect, out IntPtr pixels, out int pitch);

    [LibraryImport(Lib, EntryPoint = "SDL_UnlockTexture")]
    public static partial void UnlockTexture(IntPtr texture);

    [LibraryImport(Lib, EntryPoint = "SDL_SetRenderDrawColor")]
    public static partial int SetRenderDrawColor(IntPtr renderer, byte r, byte g, byte b, byte a);

    [LibraryImport(Lib, EntryPoint = "SDL_RenderClear")]
    public static partial int RenderClear(IntPtr renderer);

    [LibraryImport(Lib, EntryPoint = "SDL_RenderCopy")]
    public static partial int RenderCopy(IntPtr renderer, IntPtr texture, IntPtr src, IntPtr dst);

    /// <summary>
    /// Same native function as the overload above; this one places the picture in a rectangle,
    /// while IntPtr.Zero there fills the whole target.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_RenderCopy")]
    public static partial int RenderCopy(IntPtr renderer, IntPtr texture, IntPtr src, in Rect dst);

    /// <summary>
    /// The surface belongs to SDL and must not be freed. Resizing the window invalidates it, so
    /// fetch it again afterwards, and don't mix it with a renderer on the same window.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_GetWindowSurface")]
    public static unsafe partial Surface* GetWindowSurface(IntPtr window);

    [LibraryImport(Lib, EntryPoint = "SDL_UpdateWindowSurface")]
    public static partial int UpdateWindowSurface(IntPtr window);

    /// <summary>
    /// A null rect fills the whole surface; the colour must already be in the surface's own pixel
    /// format.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_FillRect")]
    public static unsafe partial int FillRect(Surface* surface, Rect* rect, uint color);

    /// <summary>SDL_Surface on x86-64: only the members the host reads.</summary>
    [StructLayout(LayoutKind.Explicit)]
    public unsafe struct Surface
    {
        [FieldOffset(0)] public uint Flags;
        /// <summary>
        /// Points to SDL_PixelFormat, whose first member is the format number, so reading through
        /// it gives a value comparable with PixelFormatRgb888.
        /// </summary>
        [FieldOffset(8)] public uint* Format;
        [FieldOffset(16)] public int W;
        [FieldOffset(20)] public int H;
        [FieldOffset(24)] public int Pitch;
        [FieldOffset(32)] public IntPtr Pixels;
    }

    /// <summary>SDL_PIXELFORMAT_RGB888: 32 bits a pixel, x R G B from the top byte down (the bytes of ARGB8888).</summary>
    public const uint PixelFormatRgb888 = 0x16161804;

    [LibraryImport(Lib, EntryPoint = "SDL_SetTextureBlendMode")]
    public static partial int SetTextureBlendMode(IntPtr texture, int blendMode);

    public const int BlendModeNone = 0;

    /// <summary>
    /// Measures in pixels, while GetWindowSize uses screen coordinates; the two can differ on a
    /// high-density display.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_GetRendererOutputSize")]
    public static partial int GetRendererOutputSize(IntPtr renderer, out int w, out int h);

    [LibraryImport(Lib, EntryPoint = "SDL_GetWindowSize")]
    public static partial void GetWindowSize(IntPtr window, out int w, out int h);

    [LibraryImport(Lib, EntryPoint = "SDL_SetWindowSize")]
    public static partial void SetWindowSize(IntPtr window, int w, int h);

    [LibraryImport(Lib, EntryPoint = "SDL_RenderPresent")]
    public static partial void RenderPresent(IntPtr renderer);

    /// <summary>
    /// Returns 1 when an event was taken from the queue and 0 when it was empty, so call it in a
    /// loop until 0. SDL writes the full 56 bytes, which is why Event fixes its size.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_PollEvent")]
    public static partial int PollEvent(out Event e);

    [LibraryImport(Lib, EntryPoint = "SDL_PushEvent")]
    public static partial int PushEvent(ref Event e);

    [LibraryImport(Lib, EntryPoint = "SDL_ShowCursor")]
    public static partial int ShowCursor(int toggle);

    [LibraryImport(Lib, EntryPoint = "SDL_SetWindowFullscreen")]
    public static partial int SetWindowFullscreen(IntPtr window, uint flags);

    [LibraryImport(Lib, EntryPoint = "SDL_RenderWindowToLogical")]
    public static partial void RenderWindowToLogical(IntPtr renderer, int windowX, int windowY, out float logicalX, out float logicalY);

    /// <summary>
    /// Returns a device id, or 0 on failure. A null device asks for the default one, and
    /// allowedChanges of 0 makes SDL convert, so the format asked for can be kept. The device
    /// starts paused until PauseAudioDevice is called with 0.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_OpenAudioDevice", StringMarshalling = StringMarshalling.Utf8)]
    public static partial uint OpenAudioDevice(string? device, int isCapture, ref AudioSpec desired, out AudioSpec obtained, int allowedChanges);

    [LibraryImport(Lib, EntryPoint = "SDL_CloseAudioDevice")]
    public static partial void CloseAudioDevice(uint dev);

    [LibraryImport(Lib, EntryPoint = "SDL_PauseAudioDevice")]
    public static partial void PauseAudioDevice(uint dev, int pauseOn);

    /// <summary>
    /// Copies the data, so the buffer may be reused on return; len counts bytes, not samples.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_QueueAudio")]
    public static unsafe partial int QueueAudio(uint dev, void* data, uint len);

    [LibraryImport(Lib, EntryPoint = "SDL_GetQueuedAudioSize")]
    public static partial uint GetQueuedAudioSize(uint dev);

    /// <summary>
    /// Ticks of no fixed unit: divide a difference by GetPerformanceFrequency to get seconds.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "SDL_GetPerformanceCounter")]
    public static partial ulong GetPerformanceCounter();

    [LibraryImport(Lib, EntryPoint = "SDL_GetPerformanceFrequency")]
    public static partial ulong GetPerformanceFrequency();

    [LibraryImport(Lib, EntryPoint = "SDL_Delay")]
    public static partial void Delay(uint ms);

    /// <summary>SDL_DisplayMode on x86-64: format, size, refresh rate and a driver pointer.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct DisplayMode
    {
        public uint Format;
        public int W, H;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [LibraryImport(Lib, EntryPoint = "SDL_GetDesktopDisplayMode")]
    public static partial int GetDesktopDisplayMode(int displayIndex, out DisplayMode mode);

    [LibraryImport(Lib, EntryPoint = "SDL_GetCurrentVideoDriver")]
    private static partial IntPtr GetCurrentVideoDriverPtr();

    /// <summary>The name of the video driver in use ("x11", "wayland", "dummy", ...), or null before the video starts.</summary>
    public static string? GetCurrentVideoDriver() => Marshal.PtrToStringUTF8(GetCurrentVideoDriverPtr());

    [LibraryImport(Lib, EntryPoint = "SDL_GetVersion")]
    private static partial void GetVersion(out Version version);

    [LibraryImport(Lib, EntryPoint = "SDL_GetWindowWMInfo")]
    private static partial int GetWindowWMInfo(IntPtr window, ref WMInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct Version
    {
        public byte Major, Minor, Patch;
    }

    /// <summary>SDL_SysWMinfo on x86-64: the version, the subsystem, and for X11 the display and window at 8 and 16 of a 64-byte union.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 72)]
    private struct WMInfo
    {
        [FieldOffset(0)] public Version Version;
        [FieldOffset(4)] public int Subsystem;
        [FieldOffset(8)] public IntPtr X11Display;
        [FieldOffset(16)] public ulong X11Window;
    }

    private const int SysWMX11 = 2;

    /// <summary>The X window id of an SDL window on the X11 driver, or 0 elsewhere.</summary>
    public static ulong X11WindowId(IntPtr window)
    {
        var info = default(WMInfo);
        // Must come before the query: SDL reads the version to learn which structure layout the
        // caller expects, and refuses one it doesn't know.
        GetVersion(out info.Version);
        // The subsystem is checked because the union holds other data under other drivers, where
        // these bytes would not be an X window id.
        return GetWindowWMInfo(window, ref info) != 0 && info.Subsystem == SysWMX11 ? info.X11Window : 0;
    }

    /// <summary>True when the shared library can be loaded on this machine.</summary>
    public static bool IsAvailable()
    {
        if (NativeLibrary.TryLoad(Lib, out var handle))
        {
            // Gives back only the reference taken by this probe; the imports load the library for
            // themselves when first called.
            NativeLibrary.Free(handle);
            return true;
        }
        return false;
    }
}
