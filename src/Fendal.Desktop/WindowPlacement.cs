using System.Text.Json;

namespace Fendal.Desktop;

/// <summary>
/// Where the window was when the game last ended: its windowed position and size, and whether it was full screen.
/// Kept in "window.json" of the data folder; a missing or damaged file means the default placement.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";

    // Smaller than this the window is no use; a file saying so is not believed.
    private const int MinSide = 64;

    private const int MaxSide = 8192;

    public static WindowPlacement? Load(string dataFolder)
    {
        try
        {
            var placement = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllBytes(Path.Combine(dataFolder, FileName)));
            return placement is { Width: >= MinSide and <= MaxSide, Height: >= MinSide and <= MaxSide } ? placement : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Writes the placement; a failure costs only the placement, so it is logged and passed over.</summary>
    public void Save(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            File.WriteAllBytes(path + ".tmp", JsonSerializer.SerializeToUtf8Bytes(this));
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Framework.Log.Warning("The window's placement could not be kept in '{0}': {1}", path, ex.Message);
        }
    }

    /// <summary>The size, made smaller where needed to fit a display of that size (one that reports none holds it).</summary>
    public (int Width, int Height) SizeOn(int displayWidth, int displayHeight) =>
        (displayWidth > 0 ? Math.Min(Width, displayWidth) : Width, displayHeight > 0 ? Math.Min(Height, displayHeight) : Height);

    /// <summary>The position moved, where needed, so that at least a corner of the window's title stays on a display of that size.</summary>
    public (int X, int Y) OnDisplay(int displayWidth, int displayHeight)
    {
        const int Grip = 100;
        if (displayWidth <= 0 || displayHeight <= 0)
        {
            return (X, Y);
        }

        return (Math.Clamp(X, Grip - Width, displayWidth - Grip), Math.Clamp(Y, 0, displayHeight - Grip));
    }
}
