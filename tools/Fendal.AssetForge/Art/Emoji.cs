using SkiaSharp;

namespace Fendal.AssetForge.Art;

/// <summary>Renders single glyphs of the colour emoji font into tightly cropped bitmaps.</summary>
internal sealed class Emoji : IDisposable
{
    public const string FontPath = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf";

    // The font's colour bitmaps are drawn for this size; other sizes only rescale them.
    private const float NativeSize = 109f;

    private readonly SKTypeface m_Typeface;
    private readonly SKFont m_Font;

    public Emoji()
    {
        if (!File.Exists(FontPath))
        {
            throw new InvalidOperationException($"Missing {FontPath}: install the Debian package fonts-noto-color-emoji.");
        }

        m_Typeface = SKTypeface.FromFile(FontPath) ?? throw new InvalidOperationException($"Cannot read {FontPath}.");
        m_Font = new SKFont(m_Typeface, NativeSize) { Subpixel = false };
    }

    /// <summary>The glyph at its native size, cropped to its visible pixels.</summary>
    public SKBitmap Render(string text)
    {
        var glyphs = m_Typeface.GetGlyphs(text);
        if (glyphs.Length == 0 || Array.IndexOf(glyphs, (ushort)0) >= 0)
        {
            throw new InvalidOperationException($"The emoji font has no glyph for '{text}'.");
        }

        using var full = new SKBitmap(new SKImageInfo(200, 200, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(full))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawText(text, 20, 150, m_Font, paint);
        }

        return Pixels.Crop(full, Pixels.AlphaBounds(full, 8));
    }

    public void Dispose()
    {
        m_Font.Dispose();
        m_Typeface.Dispose();
    }
}
