/*
 * Checks that DesktopOptions.Parse takes 1, 2 and 4 for --show-ad, and answers anything else tried
 * here with no kind and an error text.
 */
namespace Fendal.Desktop.Tests.Platform;

public sealed class ShowAdOptionTests
{
    [Theory]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    [InlineData("4", 4)]
    [InlineData("5", null)]
    [InlineData("video", null)]
    public void ShowAd_TakesTheOverlayKindsOnly(string value, int? kind)
    {
        var options = DesktopOptions.Parse(["--show-ad", value], out var error);

        Assert.Equal(kind, options?.ShowAd);
        Assert.Equal(kind is null, error.Length > 0);
    }
}
