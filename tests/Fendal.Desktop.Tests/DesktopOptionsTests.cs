using Fendal.Desktop;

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
        var options = DesktopOptions.Parse(["--headless", "--seconds", "2.5", "--fast", "--seed", "9", "--data", "/tmp/x", "--no-server"], out var error);

        Assert.Equal(string.Empty, error);
        Assert.Equal(new DesktopOptions { Headless = true, Seconds = 2.5, Fast = true, Seed = 9, DataFolder = "/tmp/x", NoServer = true }, options);
    }

    [Theory]
    [InlineData("--seconds")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seed", "1.5")]
    [InlineData("--data")]
    [InlineData("--bogus")]
    public void BadArguments_AreRefusedWithAReason(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.NotEmpty(error);
    }
}
