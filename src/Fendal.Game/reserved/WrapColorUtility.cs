using System.Globalization;

namespace Fendal;

/// <summary>Rich-text colour tags.</summary>
public static class WrapColorUtility
{
    /// <summary>"&lt;color=#{color}&gt;{str}&lt;/color&gt;".</summary>
    public static string WrapColor(string str, string color) => string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", color, str);
}
