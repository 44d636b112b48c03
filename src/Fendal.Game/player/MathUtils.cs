using System.Globalization;

namespace Fendal;

/// <summary>
/// Big-number text for gold amounts, prices and productions: three leading digits, two cut decimals and a unit
/// suffix ("K" to "S", then "aa", "ab", …). Amounts are first rounded to 15 significant digits, so the digits shown
/// and the suffix always come from the same rendering of the amount.
/// </summary>
public static class MathUtils
{
    private const int SignificantDigits = 15;

    private static readonly string[] m_showUnit = ["K", "M", "B", "T", "P", "E", "Z", "Y", "S"];

    private static readonly string[] m_showUnit1 =
    [
        "a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k", "l", "m",
        "n", "o", "p", "q", "r", "s", "t", "u", "v", "w", "x", "y", "z",
    ];

    /// <summary>The amount as shown to the player, for example 1234567 as "1.23M".</summary>
    public static string GetFormatData(double num) => GetFormatData(num, null);

    /// <summary>
    /// As <see cref="GetFormatData(double)"/>, handing back the text <paramref name="memo"/> holds when the amount
    /// shows the same as the last one formatted with it: a counter updated on every payment then makes no new text.
    /// </summary>
    public static string GetFormatData(double num, FormatMemo? memo)
    {
        if (double.IsNaN(num))
        {
            return "0";
        }

        if (num < 0)
        {
            // A balance can go below zero (spending is not checked); show the debt rather than hide it.
            return "-" + GetFormatData(-num);
        }

        if (num < 1000)
        {
            return ScientificNotation(num);
        }

        if (double.IsPositiveInfinity(num))
        {
            return "∞";
        }

        Span<byte> digits = stackalloc byte[SignificantDigits + 1];
        var exponent = Significant(num, digits);

        // Two decimals, rounded on the same 15 digits, so that a carry (999999.996 → 1,000,000.00) moves the suffix too.
        var cut = exponent + 3;
        if (cut < SignificantDigits && digits[cut] >= 5)
        {
            var i = cut - 1;
            while (i >= 0 && digits[i] == 9)
            {
                digits[i] = 0;
                i--;
            }

            if (i >= 0)
            {
                digits[i]++;
            }
            else
            {
                digits[0] = 1;
                exponent++;
            }
        }

        var n = exponent + 1;
        var headLength = ((n - 1) % 3) + 1;
        var k = (n - 1) / 3;
        string suffixFirst;
        string? suffixSecond = null;
        if (k <= m_showUnit.Length)
        {
            suffixFirst = m_showUnit[k - 1];
        }
        else
        {
            var j = k - 10;
            suffixFirst = m_showUnit1[j / 26 % 26];
            suffixSecond = m_showUnit1[j % 26];
        }

        // The exponent and the digits shown fix the text.
        var packed = Pack(digits);
        var shown = packed & ((1UL << (4 * (headLength + 2))) - 1);
        if (memo is { } last && last.Exponent == exponent && last.Shown == shown && last.Text is { } known)
        {
            return known;
        }

        var length = headLength + 3 + suffixFirst.Length + (suffixSecond?.Length ?? 0);
        var text = string.Create(length, (Digits: packed, headLength, suffixFirst, suffixSecond), static (span, state) =>
        {
            var pos = 0;
            for (var i = 0; i < state.headLength; i++)
            {
                span[pos++] = (char)('0' + Unpack(state.Digits, i));
            }

            span[pos++] = '.';
            span[pos++] = (char)('0' + Unpack(state.Digits, state.headLength));
            span[pos++] = (char)('0' + Unpack(state.Digits, state.headLength + 1));
            state.suffixFirst.AsSpan().CopyTo(span[pos..]);
            pos += state.suffixFirst.Length;
            state.suffixSecond?.AsSpan().CopyTo(span[pos..]);
        });
        if (memo is not null)
        {
            memo.Exponent = exponent;
            memo.Shown = shown;
            memo.Text = text;
        }

        return text;
    }

    /// <summary>
    /// The integer digits of <paramref name="value"/> after rounding it to 15 significant digits, in plain decimal
    /// without exponent (1.5 × 10^20 gives 150000000000000000000); "0" below 1.
    /// </summary>
    public static string ScientificNotation(double value)
    {
        if (double.IsNaN(value))
        {
            return "0";
        }

        if (double.IsInfinity(value))
        {
            return value > 0 ? "∞" : "-∞";
        }

        var negative = value < 0;
        Span<byte> digits = stackalloc byte[SignificantDigits + 1];
        var exponent = Significant(Math.Abs(value), digits);
        if (exponent < 0)
        {
            return "0";
        }

        var length = exponent + 1 + (negative ? 1 : 0);
        var packed = Pack(digits);
        return string.Create(length, (packed, negative), static (span, state) =>
        {
            var pos = 0;
            if (state.negative)
            {
                span[pos++] = '-';
            }

            for (var i = 0; pos < span.Length; i++)
            {
                span[pos++] = i < SignificantDigits ? (char)('0' + Unpack(state.packed, i)) : '0';
            }
        });
    }

    /// <summary>Writes the 15 rounded significant digits of a finite non-negative value; returns the decimal exponent of the first.</summary>
    private static int Significant(double value, Span<byte> digits)
    {
        digits.Clear();
        if (value == 0)
        {
            return -1;
        }

        // "E14" rounds to exactly 15 significant digits: d.dddddddddddddde+xxx.
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out var written, "E14", CultureInfo.InvariantCulture);
        text = text[..written];
        digits[0] = (byte)(text[0] - '0');
        for (var i = 1; i < SignificantDigits; i++)
        {
            digits[i] = (byte)(text[i + 1] - '0');
        }

        var e = text.IndexOf('E');
        return int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    // The digits travel into string.Create as one value: 15 decimal digits fit 4 bits each in a 64-bit word.
    private static ulong Pack(ReadOnlySpan<byte> digits)
    {
        ulong packed = 0;
        for (var i = 0; i < SignificantDigits; i++)
        {
            packed |= (ulong)digits[i] << (4 * i);
        }

        return packed;
    }

    private static int Unpack(ulong packed, int index) => index < SignificantDigits ? (int)((packed >> (4 * index)) & 0xF) : 0;
}
