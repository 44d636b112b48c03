/*
 * Checks the size WindowSize.Choose returns: a portrait one in the game's aspect by default, the
 * exact --size value when given.
 */
namespace Fendal.Desktop.Tests;

public sealed class WindowSizeTests
{
    /// <summary>
    /// A display of zero or negative size yields the same 540x960 as a large one, and 100x100 still
    /// yields 72x128, taller than the display.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(540, 1040, 540, 960)]
    [InlineData(1366, 768, 387, 688)]
    [InlineData(1024, 1024, 531, 944)]
    [InlineData(1280, 800, 405, 720)]
    [InlineData(400, 1200, 396, 704)]
    [InlineData(100, 100, 72, 128)]
    [InlineData(0, 0, 540, 960)]
    [InlineData(-1, 900, 540, 960)]
    public void Default_IsPortraitAndFitsTheScreen(int displayWidth, int displayHeight, int width, int height)
    {
        var options = DesktopOptions.Parse([], out _)!;

        var size = WindowSize.Choose(displayWidth, displayHeight, options);

        Assert.Equal((width, height), size);
        // Cross-multiplying compares the aspect without a division.
        Assert.Equal(width * GameArea.AspectHeight, height * GameArea.AspectWidth);
    }

    /// <summary>
    /// The option is neither fitted nor reshaped: 540x960 stays on an 800x600 display.
    /// </summary>
    [Theory]
    [InlineData(1366, 768, "1280x720", 1280, 720)]
    [InlineData(800, 600, "540x960", 540, 960)]
    [InlineData(0, 0, "300x300", 300, 300)]
    public void SizeOption_Wins(int displayWidth, int displayHeight, string size, int width, int height)
    {
        var options = DesktopOptions.Parse(["--size", size], out _)!;

        Assert.Equal((width, height), WindowSize.Choose(displayWidth, displayHeight, options));
    }
}
