namespace Fendal;

/// <summary>The last amount text made for one display, see <see cref="MathUtils.GetFormatData(double, FormatMemo)"/>.</summary>
public sealed class FormatMemo
{
    internal int Exponent { get; set; }

    internal ulong Shown { get; set; }

    internal string? Text { get; set; }
}
