namespace Fendal.Desktop;

/// <summary>
/// Where the game is drawn inside the window. The game is a portrait phone game: a window wider than 9:16 shows it
/// as a centred 9:16 column at full height with bars beside it (the screens and the board keep their proportions);
/// a narrower or taller window is used whole.
/// </summary>
internal readonly record struct GameArea(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static GameArea Fit(int windowWidth, int windowHeight)
    {
        var width = Math.Max(1, windowWidth);
        var height = Math.Max(1, windowHeight);
        if ((long)width * AspectHeight <= (long)height * AspectWidth)
        {
            return new GameArea(0, 0, width, height);
        }

        var columns = Math.Max(1, (int)Math.Round(height * (double)AspectWidth / AspectHeight));
        return new GameArea((width - columns) / 2, 0, columns, height);
    }

    public bool IsWhole(int windowWidth, int windowHeight) => X == 0 && Y == 0 && Width == windowWidth && Height == windowHeight;

    /// <summary>Whether a drawable pixel (from the upper left) lies inside the area.</summary>
    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}
