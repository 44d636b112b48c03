namespace Fendal.Desktop;

/// <summary>
/// The window's starting size: the size --size names, else the portrait 540x960 where the screen holds it with room
/// for the title bar and a task bar, else the largest 9:16 size that fits.
/// </summary>
internal static class WindowSize
{
    /// <summary>Room kept free of the screen's height for the window's title bar and the desktop's task bar.</summary>
    public const int ReservedHeight = 80;

    private const int MinSide = 64;

    public static (int Width, int Height) Choose(int displayWidth, int displayHeight, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.SizeGiven || displayWidth <= 0 || displayHeight <= 0)
        {
            // A screen that reports no size is taken to hold the default.
            return (options.WindowWidth, options.WindowHeight);
        }

        var maxHeight = Math.Min(options.WindowHeight, displayHeight - ReservedHeight);
        var maxWidth = Math.Min(options.WindowWidth, displayWidth);

        // Whole multiples of 9x16 keep the column exactly portrait, so no bars show beside it.
        var steps = Math.Min(maxHeight / GameArea.AspectHeight, maxWidth / GameArea.AspectWidth);
        var minSteps = (MinSide + GameArea.AspectWidth - 1) / GameArea.AspectWidth;
        steps = Math.Max(steps, minSteps);
        if (steps * GameArea.AspectHeight >= options.WindowHeight && steps * GameArea.AspectWidth >= options.WindowWidth)
        {
            return (options.WindowWidth, options.WindowHeight);
        }

        return (steps * GameArea.AspectWidth, steps * GameArea.AspectHeight);
    }
}
