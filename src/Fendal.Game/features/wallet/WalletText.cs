using System.Globalization;

namespace Fendal;

/// <summary>How the wallet screens write red envelopes as yuan: 10000 red envelopes are one yuan.</summary>
public static class WalletText
{
    public const int PerYuan = 10000;

    /// <summary>
    /// The balance in yuan with two decimals cut, not rounded: a player must never see a cent more than the
    /// balance is worth (12345 gives "1.23").
    /// </summary>
    public static string Money(long redEnvelopes)
    {
        var text = (redEnvelopes / (double)PerYuan).ToString("f5", CultureInfo.InvariantCulture);
        var point = text.IndexOf('.', StringComparison.Ordinal);
        return point < 0 ? text : text[..Math.Min(text.Length, point + 3)];
    }

    /// <summary>A template's text used as a pattern; a pattern that is not one shows as it stands.</summary>
    public static string Fill(string pattern, params object?[] values)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, values);
        }
        catch (FormatException)
        {
            return pattern;
        }
    }
}
