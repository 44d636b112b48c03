using System.Runtime.InteropServices;

namespace Fendal.Desktop;

/// <summary>
/// The mouse as SDL's window tracks it from the motion events the window receives. MonoGame's own reading asks for the
/// pointer's global position, which under X11 can stay where a button went down until it is released (seen with
/// synthetic input under Xvfb): a drag then never moved in the window. SDL here is the library MonoGame already loaded.
/// </summary>
internal static class SdlMouse
{
    private const uint LeftButton = 1;

    // The native library is the process's one copy; its entry point is looked up once.
    private static readonly GetMouseStateFunction? s_getMouseState = Sdl.Export<GetMouseStateFunction>("SDL_GetMouseState");

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetMouseStateFunction(out int x, out int y);

    /// <summary>Whether SDL's mouse state could be found; without it the caller reads MonoGame's.</summary>
    public static bool Available => s_getMouseState is not null;

    /// <summary>The pointer in window coordinates (top-left, y down) and whether the left button is held.</summary>
    public static bool TryRead(out int x, out int y, out bool leftPressed)
    {
        if (s_getMouseState is null)
        {
            x = y = 0;
            leftPressed = false;
            return false;
        }

        var buttons = s_getMouseState(out x, out y);
        leftPressed = (buttons & LeftButton) != 0;
        return true;
    }
}
