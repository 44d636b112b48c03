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

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlagsFunction(IntPtr window);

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
