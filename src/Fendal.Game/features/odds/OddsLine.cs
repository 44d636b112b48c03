using System.Globalization;

namespace Fendal;

/// <summary>One published prize: its name, its table weight and its chance in hundredths of a percent.</summary>
public sealed record OddsLine(string Prize, int Weight, int Hundredths)
{
    /// <summary>The chance in percent.</summary>
    public double Percent => Hundredths / 100d;

    /// <summary>The chance as shown: "30%", "33.33%", "0.5%"; a prize that can be drawn never shows "0%".</summary>
    public string PercentText => Hundredths switch
    {
        0 when Weight > 0 => "<0.01%",
        _ when Hundredths % 100 == 0 => (Hundredths / 100).ToString(CultureInfo.InvariantCulture) + "%",
        _ => Percent.ToString("0.##", CultureInfo.InvariantCulture) + "%",
    };
}
