/*
 * Creates, measures, copies and recolours bitmaps for the framing and packing code. New fixes the
 * layout that the span loops depend on: four bytes per pixel in RGBA order, colour premultiplied
 * by alpha. Crop, Mirror and Silhouette leave their source alone and return a new bitmap for the
 * caller to dispose, while Apply writes into the bitmap it is given. ToHsl and FromHsl are inverse
 * conversions that Recolor functions use on plain, unpremultiplied colour.
 */
using SkiaSharp;

namespace Fendal.AssetForge.Art;

/// <summary>Per-pixel helpers on premultiplied RGBA bitmaps.</summary>
internal static class Pixels
{
    /// <summary>A colour change: (r, g, b in 0..1, x and y of the pixel in 0..1) gives the new r, g, b.</summary>
    public delegate (float R, float G, float B) Recolor(float r, float g, float b, float x, float y);

    public static SKBitmap New(int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        return bitmap;
    }

    /// <summary>
    /// Counts a pixel only when its alpha is strictly above the threshold, so 0 accepts the
    /// faintest visible pixel.
    /// </summary>
    public static SKRectI AlphaBounds(SKBitmap bitmap, byte threshold)
    {
        var span = bitmap.GetPixelSpan();
        int w = bitmap.Width, h = bitmap.Height;
        int minX = w, minY = h, maxX = -1, maxY = -1;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (span[(y * w + x) * 4 + 3] > threshold)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        // Right and bottom are exclusive: a lone pixel at (3, 5) gives (3, 5, 4, 6). With no pixel
        // found, maxX is still -1 and a 1 by 1 rectangle is returned, so Crop never gets an
        // inverted size from here.
        return maxX < 0 ? new SKRectI(0, 0, 1, 1) : new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    public static SKBitmap Crop(SKBitmap source, SKRectI rect)
    {
        var result = New(rect.Width, rect.Height);
        using var canvas = new SKCanvas(result);
        canvas.DrawBitmap(source, -rect.Left, -rect.Top);
        return result;
    }

    public static SKBitmap Mirror(SKBitmap source)
    {
        var result = New(source.Width, source.Height);
        using var canvas = new SKCanvas(result);
        // Flipping about the centre line sends x to width - x, so the picture lands back inside
        // the canvas instead of left of it.
        canvas.Scale(-1, 1, source.Width / 2f, 0);
        canvas.DrawBitmap(source, 0, 0);
        return result;
    }

    /// <summary>Applies a colour change in place, keeping alpha.</summary>
    public static void Apply(SKBitmap bitmap, Recolor recolor)
    {
        var span = bitmap.GetPixelSpan();
        int w = bitmap.Width, h = bitmap.Height;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                var a = span[i + 3];
                if (a == 0)
                {
                    continue;
                }

                // Undoes the premultiplication so recolor sees the true colour: red 64 at alpha
                // 128 becomes 0.5. Alpha 0 was skipped above, as it would divide by zero.
                var inv = 1f / a;
                var (r, g, b) = recolor(span[i] * inv, span[i + 1] * inv, span[i + 2] * inv, (x + 0.5f) / w, (y + 0.5f) / h);
                // Clamping before multiplying by alpha keeps each channel at or below alpha, as
                // premultiplied data requires.
                span[i] = ToByte(Math.Clamp(r, 0, 1) * a);
                span[i + 1] = ToByte(Math.Clamp(g, 0, 1) * a);
                span[i + 2] = ToByte(Math.Clamp(b, 0, 1) * a);
            }
        }
    }

    /// <summary>Fills every visible pixel with one colour, keeping alpha (a silhouette).</summary>
    public static SKBitmap Silhouette(SKBitmap source, SKColor color)
    {
        var result = New(source.Width, source.Height);
        using var canvas = new SKCanvas(result);
        // SrcIn multiplies the colour by the source's alpha, so a translucent colour also thins
        // the result: alpha 90 over an opaque pixel gives 90.
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(color, SKBlendMode.SrcIn) };
        canvas.DrawBitmap(source, 0, 0, paint);
        return result;
    }

    /// <summary>
    /// Returns hue in degrees, saturation and lightness in 0..1. For (1, 0.5, 0), l is 0.5, s is 1
    /// and h is 0.5 sextants, or 30 degrees.
    /// </summary>
    public static (float H, float S, float L) ToHsl(float r, float g, float b)
    {
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        var l = (max + min) / 2f;
        // Near-greys have no usable hue, and d would be close to zero as a divisor below.
        if (max - min < 1e-5f)
        {
            return (0, 0, l);
        }

        var d = max - min;
        var s = l > 0.5f ? d / (2f - max - min) : d / (max + min);
        float h;
        if (max == r)
        {
            // Adding 6 keeps the hue positive when blue exceeds green: (1, 0, 0.5) gives 5.5, or
            // 330 degrees, not -30.
            h = (g - b) / d + (g < b ? 6 : 0);
        }
        else if (max == g)
        {
            h = (b - r) / d + 2;
        }
        else
        {
            h = (r - g) / d + 4;
        }

        return (h * 60f, s, l);
    }

    public static (float R, float G, float B) FromHsl(float h, float s, float l)
    {
        // Accepts any finite angle, since callers add shifts freely: -30 becomes 330, then a 0..1
        // turn.
        h = ((h % 360f) + 360f) % 360f / 360f;
        if (s <= 0)
        {
            return (l, l, l);
        }

        var q = l < 0.5f ? l * (1 + s) : l + s - l * s;
        var p = 2 * l - q;
        return (Hue(p, q, h + 1f / 3f), Hue(p, q, h), Hue(p, q, h - 1f / 3f));
    }

    /// <summary>
    /// Gives one channel between the low level p and the high level q. The thirds added by FromHsl
    /// keep t within one turn of 0..1, so a single correction is enough. For hue 30, s 1, l 0.5,
    /// the channels are 1, 0.5 and 0.
    /// </summary>
    private static float Hue(float p, float q, float t)
    {
        if (t < 0)
        {
            t += 1;
        }

        if (t > 1)
        {
            t -= 1;
        }

        if (t < 1f / 6f)
        {
            return p + (q - p) * 6 * t;
        }

        if (t < 0.5f)
        {
            return q;
        }

        return t < 2f / 3f ? p + (q - p) * (2f / 3f - t) * 6 : p;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
