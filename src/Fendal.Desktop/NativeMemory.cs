using System.Runtime.InteropServices;

namespace Fendal.Desktop;

/// <summary>
/// The C library's heap. On Linux each thread that allocates natively (the GL driver's, the decoders') gets an arena of
/// its own, and freed memory stays in them; a trim hands it back to the system.
/// </summary>
internal static class NativeMemory
{
    // mallopt's M_ARENA_MAX.
    private const int ArenaMax = -8;

    /// <summary>
    /// At most two C heap arenas, set before the window's threads start: the software GL driver's drawing threads
    /// each kept an arena of their own, 20 to 30 MB in all of pages the heap no longer used (glibc; elsewhere nothing).
    /// </summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallOpt(ArenaMax, 2);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its heap has no arenas to limit.
        }
    }

    /// <summary>Gives the C heap's free memory back to the system where the C library can (glibc); elsewhere nothing.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no trim): its heap stays as it is.
        }
    }

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
