/*
 * Checks that a window placement written to a data folder is read back equal, that a missing,
 * cut-off or out-of-range file loads as null, and that a stray window is moved back until part of
 * it shows.
 */
using Fendal.TestUtils;

namespace Fendal.Desktop.Tests;

public sealed class WindowPlacementTests
{
    [Fact]
    public void APlacement_IsReadBackAsKept_AndADamagedOrAbsurdFileIsTheDefault()
    {
        using var data = new TempFolder();
        Assert.Null(WindowPlacement.Load(data.Path));

        new WindowPlacement(120, 40, 720, 1280, FullScreen: true).Save(data.Path);
        Assert.Equal(new WindowPlacement(120, 40, 720, 1280, true), WindowPlacement.Load(data.Path));

        File.WriteAllText(Path.Combine(data.Path, WindowPlacement.FileName), "{\"X\":1,");
        Assert.Null(WindowPlacement.Load(data.Path));
        new WindowPlacement(0, 0, 10, 999999, false).Save(data.Path);
        Assert.Null(WindowPlacement.Load(data.Path));
    }

    /// <summary>
    /// On a 1920x1080 display a 540-wide window keeps 100 pixels in reach: x stops at 1920 - 100 =
    /// 1820 or 100 - 540 = -440, y at 1080 - 100 = 980 or at 0.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 100, 50)]
    [InlineData(5000, 3000, 1820, 980)]
    [InlineData(-2000, -30, -440, 0)]
    public void OnDisplay_KeepsPartOfTheWindowOnTheDisplay(int x, int y, int expectedX, int expectedY) =>
        Assert.Equal((expectedX, expectedY), new WindowPlacement(x, y, 540, 960, false).OnDisplay(1920, 1080));
}
