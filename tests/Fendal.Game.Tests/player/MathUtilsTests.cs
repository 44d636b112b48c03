/*
 * Pins the text MathUtils makes of an amount: GetFormatData's short form with a suffix for each
 * group of three digits, and ScientificNotation's plain integer digits. Fixed cases cover cutting,
 * carries and the order of suffixes, a loop runs through the powers of ten, and seeded walks hold
 * the overload with a FormatMemo to the result of the one without. The tests share no state.
 */
namespace Fendal.Game.Tests.Player;

public class MathUtilsTests
{
    /// <summary>
    /// Decimals past the second are cut, so 1999 shows 1.99K. Two-letter suffixes start at 1e30 and
    /// step every three powers: double.MaxValue is about 179.76e306, and (306 - 30) / 3 = 92 = 3 *
    /// 26 + 14 gives "do".
    /// </summary>
    [Theory]
    [InlineData(0d, "0")]
    [InlineData(12.5, "12")]
    [InlineData(999.7, "999")]
    [InlineData(999.999, "999")]
    [InlineData(1000d, "1.00K")]
    [InlineData(1234d, "1.23K")]
    [InlineData(1999d, "1.99K")]
    [InlineData(12345.678, "12.34K")]
    [InlineData(123456d, "123.45K")]
    [InlineData(1234567d, "1.23M")]
    [InlineData(9999990000d, "9.99B")]
    [InlineData(1e15, "1.00P")]
    [InlineData(2e18, "2.00E")]
    [InlineData(1.5e20, "150.00E")]
    [InlineData(1e27, "1.00S")]
    [InlineData(1e30, "1.00aa")]
    [InlineData(2.5e31, "25.00aa")]
    [InlineData(1e33, "1.00ab")]
    [InlineData(1e108, "1.00ba")]
    [InlineData(double.MaxValue, "179.76do")]
    public void GetFormatData_WorkedValues(double amount, string expected) =>
        Assert.Equal(expected, MathUtils.GetFormatData(amount));

    /// <summary>
    /// An amount just under a boundary carries first and picks its suffix afterwards, so 999999.996
    /// gives 1.00M and not 1000.00K, while 999994.996 stays in K.
    /// </summary>
    [Theory]
    [InlineData(999999.996, "1.00M")]
    [InlineData(999994.996, "999.99K")]
    [InlineData(1234999.999, "1.23M")]
    [InlineData(99999.999, "100.00K")]
    [InlineData(1.23449999999999991808e20, "123.45E")]
    public void GetFormatData_RoundingCarryMovesTheSuffixWithTheDigits(double amount, string expected) =>
        Assert.Equal(expected, MathUtils.GetFormatData(amount));

    /// <summary>
    /// Counted from 1e30 as 0, 1e105 is number 25, the last with a leading a, and 1e111 is number
    /// 27.
    /// </summary>
    [Theory]
    [InlineData(1e36, "ac")]
    [InlineData(1e105, "az")]
    [InlineData(1e111, "bb")]
    public void GetFormatData_TwoLetterSuffixesCountOnFromAa(double amount, string suffix) =>
        Assert.EndsWith(suffix, MathUtils.GetFormatData(amount), StringComparison.Ordinal);

    [Fact]
    public void GetFormatData_EveryPowerOfTenShowsOneAndTheSuffixOfItsGroup()
    {
        // 308 is the highest power of ten a finite double can hold.
        for (var exponent = 3; exponent <= 308; exponent++)
        {
            var text = MathUtils.GetFormatData(Math.Pow(10, exponent));
            var head = (exponent % 3) switch { 0 => "1", 1 => "10", _ => "100" };
            Assert.StartsWith(head + ".00", text, StringComparison.Ordinal);
            // Ten to the power n has n + 1 digits.
            Assert.Equal(exponent + 1, MathUtils.ScientificNotation(Math.Pow(10, exponent)).Length);
        }
    }

    [Theory]
    [InlineData(1, 1000d, 1.001)]
    [InlineData(2, 999_990d, 1.0000001)]
    [InlineData(3, 1e40, 1.02)]
    [InlineData(4, 123_456d, 0.9993)]
    public void GetFormatData_WithAMemo_GivesTheSameTextAndReusesItWhileTheShownDigitsStay(int seed, double start, double factor)
    {
        // Walks of slowly moving amounts (a gold counter), with jumps, across suffixes and carries, up and down.
        var random = new Random(seed);
        // One memo serves the whole walk, so a stale text would show up after a jump or a carry.
        var memo = new FormatMemo();
        var amount = start;
        string? previous = null;
        for (var i = 0; i < 3000; i++)
        {
            // About one step in fifty jumps by a factor of 1 to 4999; the others move by the small
            // factor.
            amount = random.Next(50) == 0 ? amount * random.Next(1, 5000) : amount * factor;
            var text = MathUtils.GetFormatData(amount, memo);
            Assert.Equal(MathUtils.GetFormatData(amount), text);
            if (text == previous)
            {
                // Equal text must be the same string object, which shows that no new string was
                // built.
                Assert.Same(previous, text);
            }

            previous = text;
        }
    }

    [Fact]
    public void GetFormatData_NegativeBalanceKeepsItsSign() =>
        Assert.Equal("-1.50K", MathUtils.GetFormatData(-1500));

    /// <summary>
    /// Digits past the fifteenth are rounded and filled with zeros, so 999.9999999999999 becomes
    /// 1000, whereas the fraction of 0.99 is simply dropped.
    /// </summary>
    [Theory]
    [InlineData(0.99, "0")]
    [InlineData(5.5, "5")]
    [InlineData(1.5e20, "150000000000000000000")]
    [InlineData(123456789012345678d, "123456789012346000")]
    [InlineData(1e15, "1000000000000000")]
    [InlineData(2e18, "2000000000000000000")]
    [InlineData(999.9999999999999, "1000")]
    public void ScientificNotation_IntegerDigitsOf15SignificantDigits(double value, string expected) =>
        Assert.Equal(expected, MathUtils.ScientificNotation(value));
}
