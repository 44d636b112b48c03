using Fendal.Engine;

namespace Fendal.Desktop.Rendering;

/// <summary>Measures text with the same FontStashSharp fonts that draw it; single characters are cached.</summary>
internal sealed class FontStashTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary m_Fonts;
    private readonly Dictionary<(Font? Font, float Size, char C), float> m_Advances = [];

    public FontStashTextMeasurer(FontLibrary fonts)
    {
        m_Fonts = fonts;
    }

    public float MeasureWidth(Font? font, float fontSize, string text, int start, int length)
    {
        if (length <= 0)
        {
            return 0f;
        }

        if (length == 1)
        {
            var key = (font, fontSize, text[start]);
            if (!m_Advances.TryGetValue(key, out var advance))
            {
                advance = Measure(font, fontSize, text.Substring(start, 1));
                m_Advances[key] = advance;
            }

            return advance;
        }

        return Measure(font, fontSize, text.Substring(start, length));
    }

    public float LineHeight(Font? font, float fontSize)
    {
        var f = m_Fonts.Get(font, fontSize);
        return f is null ? fontSize * 1.2f : f.LineHeight * (fontSize / MathF.Max(1f, MathF.Round(fontSize)));
    }

    private float Measure(Font? font, float fontSize, string text)
    {
        var f = m_Fonts.Get(font, fontSize);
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
