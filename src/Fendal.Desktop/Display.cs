using System.Reflection;

namespace Fendal.Desktop;

/// <summary>
/// Whether the window can be shown. Without a display SDL falls back to an offscreen driver and the game runs unseen,
/// looking hung; the program says so in one line and ends instead.
/// </summary>
internal static class Display
{
    public const string HowToRunHeadless = "Run it on a desktop, on a virtual display (xvfb-run -a Fendal), or without a window: Fendal --headless --seconds N.";

    // Drivers that draw nowhere; SDL picks them only when nothing else opens.
    private static readonly string[] s_offscreenDrivers = ["offscreen", "dummy"];

    /// <summary>The game's version: its informational version, with the commit it was built from when known.</summary>
    public static string Version =>
        typeof(Display).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Display).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>Why there is no display to open the window on, or null when there may be one.</summary>
    public static string? Missing(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER")))
        {
            // Asked for by name: the caller knows what it wants.
            return null;
        }

        return string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
            ? "Fendal cannot open its window: there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set). " + HowToRunHeadless
            : null;
    }

    /// <summary>Why the window that was made cannot be seen (SDL fell back to a driver that shows nothing), or null.</summary>
    public static string? Unseen(string? videoDriver, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return videoDriver is not null
            && s_offscreenDrivers.Contains(videoDriver, StringComparer.OrdinalIgnoreCase)
            && string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))
            ? $"Fendal cannot open its window: no display could be opened (the window library fell back to its '{videoDriver}' driver). " + HowToRunHeadless
            : null;
    }

    /// <summary>The line for a window that could not be made at all.</summary>
    public static string Failed(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return $"Fendal cannot open its window: {error.Message.ReplaceLineEndings(" ")} " + HowToRunHeadless;
    }
}
