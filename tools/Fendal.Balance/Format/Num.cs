using System.Globalization;

namespace Fendal.Balance.Format;

/// <summary>Invariant text of table values, and the rounding that keeps balance numbers readable.</summary>
internal static class Num
{
    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Text(bool value) => value ? "True" : "False";

    /// <summary>Shortest text that reads back as the same float.</summary>
    public static string Text(float value)
    {
        RequireFinite(value);
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>Shortest text that reads back as the same double.</summary>
    public static string Text(double value)
    {
        RequireFinite(value);
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>Rounds to the given number of significant decimal digits (through the decimal text, so the result is the double nearest that text).</summary>
    public static double RoundSig(double value, int digits)
    {
        RequireFinite(value);
        if (value == 0)
        {
            return 0;
        }

        var text = value.ToString("E" + (digits - 1).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>Rounds to a multiple of <paramref name="step"/>, halves away from zero.</summary>
    public static int RoundTo(double value, int step) =>
        checked((int)(Math.Round(value / step, MidpointRounding.AwayFromZero) * step));

    /// <summary>Rounds to one decimal and returns the float nearest that decimal.</summary>
    public static float Round1(double value) => (float)Math.Round(value, 1, MidpointRounding.AwayFromZero);

    /// <summary>Rounds to two decimals and returns the float nearest that decimal.</summary>
    public static float Round2(double value) => (float)Math.Round(value, 2, MidpointRounding.AwayFromZero);

    private static void RequireFinite(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Table values must be finite.");
        }
    }
}
