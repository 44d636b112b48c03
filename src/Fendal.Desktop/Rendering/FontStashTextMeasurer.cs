/*
 * Gives text widths and line heights for fonts that FontLibrary opens at whole pixel sizes only,
 * by scaling the result back to the size asked for. Without a usable font, both fall back to
 * estimates.
 */
using Fendal.Engine;

namespace Fendal.Desktop.Rendering;

/// <summary>Measures text with the same FontStashSharp fonts that draw it; single characters are cached.</summary>
internal sealed class FontStashTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;
    /// <summary>
    /// Entries stay as long as the measurer does, so a font's faces must not change once it has
    /// been measured.
    /// </summary>
    private readonly Dictionary<(Font? Font, float Size, char C), float> _advances = [];

    public FontStashTextMeasurer(FontLibrary fonts)
    {
        _fonts = fonts;
    }

    public float MeasureWidth(Font? font, float fontSize, string text, int start, int length)
    {
        // Returns before text is indexed, so start may then equal the text's length.
        if (length <= 0)
        {
            return 0f;
        }

        if (length == 1)
        {
            var key = (font, fontSize, text[start]);
            if (!_advances.TryGetValue(key, out var advance))
            {
                advance = Measure(font, fontSize, text.Substring(start, 1));
                _advances[key] = advance;
            }

            return advance;
        }

        return Measure(font, fontSize, text.Substring(start, length));
    }

    public float LineHeight(Font? font, float fontSize)
    {
        var f = _fonts.Get(font, fontSize);
        // Size 20.4 is measured at 20 and scaled by 1.02. The lower bound of 1 avoids dividing by
        // zero when a size such as 0.3 rounds to 0.
        return f is null ? fontSize * 1.2f : f.LineHeight * (fontSize / MathF.Max(1f, MathF.Round(fontSize)));
    }

    private float Measure(Font? font, float fontSize, string text)
    {
        var f = _fonts.Get(font, fontSize);
        if (f is null)
        {
            return ApproximateTextMeasurer.Instance.MeasureWidth(font, fontSize, text, 0, text.Length);
        }

        // Spaces measure as nothing on their own; measure them between two letters.
        if (text == " ")
        {
            return f.MeasureString("a a").X - f.MeasureString("aa").X;
        }

        return f.MeasureString(text).X * (fontSize / MathF.Max(1f, MathF.Round(fontSize)));
    }
}
