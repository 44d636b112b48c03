using System.Runtime.InteropServices;

namespace Fendal.Desktop;

/// <summary>
/// The C library's heap. On Linux each thread that allocates natively (the GL driver's, the decoders') gets an arena of
/// its own, and freed memory stays in them; a trim hands it back to the system.
/// </summary>
internal static class NativeMemory
{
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

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
