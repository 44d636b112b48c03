/*
 * Pins what DesktopOptions.Parse makes of a command line: accepted arguments give options and an
 * empty error, refused ones give null and a reason.
 */
namespace Fendal.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void NoArguments_OpenTheWindow()
    {
        var options = DesktopOptions.Parse([], out _);

        Assert.NotNull(options);
        Assert.False(options.Headless);
    }

    [Fact]
    public void HeadlessRun_ReadsItsOptions()
    {
        var options = DesktopOptions.Parse(["--headless", "--seconds", "2.5", "--fast", "--seed", "9", "--data", "/tmp/x", "--no-server", "--report-progress"], out var error);

        Assert.Equal(string.Empty, error);
        // The whole object is compared, so a value that lands in the wrong property fails too.
        Assert.Equal(new DesktopOptions { Headless = true, Seconds = 2.5, Fast = true, Seed = 9, DataFolder = "/tmp/x", NoServer = true, ReportProgress = true }, options);
    }

    /// <summary>
    /// The x between the sides may be in either case, and 64 and 8192 are both accepted lengths.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 540, 960)]
    [InlineData(new[] { "--size", "1280x720" }, 1280, 720)]
    [InlineData(new[] { "--size", "64X8192" }, 64, 8192)]
    public void WindowSize_DefaultsToPortraitAndReadsWxH(string[] args, int width, int height)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Equal(string.Empty, error);
        Assert.NotNull(options);
        Assert.Equal((width, height), (options.WindowWidth, options.WindowHeight));
    }

    /// <summary>
    /// NaN needs its own refusal, since it passes a plain "less than zero" test. Sizes take bare
    /// digits, so even a plus sign or spaces are refused, and 99999999999, too big for an int, must
    /// give a reason rather than throw.
    /// </summary>
    [Theory]
    [InlineData("--seconds")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seed", "1.5")]
    [InlineData("--data")]
    [InlineData("--size")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "1280x")]
    [InlineData("--size", "x720")]
    [InlineData("--size", "1280x720x2")]
    [InlineData("--size", "-1280x720")]
    [InlineData("--size", "+1280x720")]
    [InlineData("--size", "1280 x 720")]
    [InlineData("--size", "0x720")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "99999x720")]
    [InlineData("--size", "1280x99999999999")]
    [InlineData("--bogus")]
    public void BadArguments_AreRefusedWithAReason(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.NotEmpty(error);
    }
}
