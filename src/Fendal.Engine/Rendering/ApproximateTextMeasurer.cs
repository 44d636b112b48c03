namespace Fendal.Engine;

/// <summary>
/// A measurer without a font system, for headless runs: Chinese and other wide characters are one font size
/// wide, everything else half of it; a line is 1.2 font sizes high.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(Font? font, float fontSize, string text, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        var width = 0f;
        for (var i = start; i < start + length; i++)
        {
            width += IsWide(text[i]) ? fontSize : fontSize * 0.5f;
        }

        return width;
    }

    public float LineHeight(Font? font, float fontSize) => fontSize * 1.2f;

    /// <summary>East Asian scripts and full-width forms.</summary>
    public static bool IsWide(char c) => c >= '\u2E80' && (c <= '\uA4CF' || (c >= '\uAC00' && c <= '\uD7A3') || (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFF00' && c <= '\uFF60'));
}
