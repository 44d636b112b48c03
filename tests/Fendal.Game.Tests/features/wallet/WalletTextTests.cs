/*
 * Checks that WalletText.Money counts 10,000 units to the yuan and cuts to two decimals, and that
 * WalletText.Fill returns a pattern it cannot fill unchanged.
 */
namespace Fendal.Game.Tests.Wallet;

public sealed class WalletTextTests
{
    /// <summary>
    /// 19999 / 10000 is 1.9999, which shows as 1.99 and not 2.00.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00")]
    [InlineData(5000, "0.50")]
    [InlineData(12345, "1.23")]
    [InlineData(19999, "1.99")]
    [InlineData(99, "0.00")]
    [InlineData(500000, "50.00")]
    [InlineData(2147483647, "214748.36")]
    public void Money_CutsAfterTwoDecimals(int redEnvelopes, string text) => Assert.Equal(text, WalletText.Money(redEnvelopes));

    [Theory]
    [InlineData("{0}元", "1.23元")]
    [InlineData("no pattern", "no pattern")]
    [InlineData("{1}", "{1}")]
    public void Fill_ShowsABrokenPatternAsItStands(string pattern, string text) => Assert.Equal(text, WalletText.Fill(pattern, "1.23"));
}
