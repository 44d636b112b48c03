using System.Globalization;

namespace Fendal;

/// <summary>One published prize: its name, its table weight and its chance in hundredths of a percent.</summary>
public sealed record OddsLine(string Prize, int Weight, int Hundredths)
{
    /// <summary>The chance in percent.</summary>
    public double Percent => Hundredths / 100d;

    /// <summary>The chance as shown: "30%", "33.33%", "0.5%".</summary>
    public string PercentText =>
        Hundredths % 100 == 0
            ? (Hundredths / 100).ToString(CultureInfo.InvariantCulture) + "%"
            : Percent.ToString("0.##", CultureInfo.InvariantCulture) + "%";
}
