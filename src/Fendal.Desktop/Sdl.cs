using System.Runtime.InteropServices;

namespace Fendal.Desktop;

/// <summary>
/// A few calls into SDL, the window library MonoGame already loaded (the process's one copy): the window's flags and
/// the video driver it runs on, which MonoGame does not report.
/// </summary>
internal static class Sdl
{
    /// <summary>SDL_WINDOW_HIDDEN: the window is not mapped (unmapped by the desktop, or never shown).</summary>
    public const uint WindowHidden = 0x8;

    /// <summary>SDL_WINDOW_MINIMIZED.</summary>
    public const uint WindowMinimized = 0x40;

    private static readonly IntPtr s_library = Load();
    private static readonly GetWindowFlagsFunction? s_getWindowFlags = Export<GetWindowFlagsFunction>("SDL_GetWindowFlags");
    private static readonly GetCurrentVideoDriverFunction? s_getCurrentVideoDriver = Export<GetCurrentVideoDriverFunction>("SDL_GetCurrentVideoDriver");

    private static readonly CreateSurfaceFunction? s_createSurface = Export<CreateSurfaceFunction>("SDL_CreateRGBSurfaceFrom");
    private static readonly SetWindowIconFunction? s_setWindowIcon = Export<SetWindowIconFunction>("SDL_SetWindowIcon");
    private static readonly FreeSurfaceFunction? s_freeSurface = Export<FreeSurfaceFunction>("SDL_FreeSurface");

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlagsFunction(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFunction(IntPtr pixels, int width, int height, int depth, int pitch, uint red, uint green, uint blue, uint alpha);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowIconFunction(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurfaceFunction(IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentVideoDriverFunction();

    /// <summary>An entry point of SDL, or null where the library or the function is missing.</summary>
    public static T? Export<T>(string name)
        where T : Delegate =>
        s_library != IntPtr.Zero && NativeLibrary.TryGetExport(s_library, name, out var address)
            ? Marshal.GetDelegateForFunctionPointer<T>(address)
            : null;

    /// <summary>The window's SDL flags; 0 when they cannot be read.</summary>
    public static uint WindowFlags(IntPtr window) => window != IntPtr.Zero && s_getWindowFlags is { } get ? get(window) : 0;

    /// <summary>The video driver SDL opened ("x11", "wayland", "windows", "offscreen"...), or null before one is open.</summary>
    public static string? VideoDriver() =>
        s_getCurrentVideoDriver?.Invoke() is { } name && name != IntPtr.Zero ? Marshal.PtrToStringUTF8(name) : null;

    /// <summary>Gives the window its icon from RGBA pixels (rows from the top); false where SDL cannot.</summary>
    public static bool SetWindowIcon(IntPtr window, byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (window == IntPtr.Zero || s_createSurface is null || s_setWindowIcon is null || s_freeSurface is null || rgba.Length != width * height * 4)
        {
            return false;
        }

        var pinned = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            // Byte order R, G, B, A in memory is these masks on a little-endian machine; SDL copies the picture.
            var surface = s_createSurface(pinned.AddrOfPinnedObject(), width, height, 32, width * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero)
            {
                return false;
            }

            s_setWindowIcon(window, surface);
            s_freeSurface(surface);
            return true;
        }
        finally
        {
            pinned.Free();
        }
    }

    private static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var library))
            {
                return library;
            }
        }

        return IntPtr.Zero;
    }
}
