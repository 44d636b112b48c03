/*
 * Supplies the canvas work the asset steps share: placing bitmaps, building paints, building star
 * paths and computing colours. Centered is the base for placement, since Fit scales a size and
 * hands it on, and callers pass the resulting rectangle to Image. The class keeps no state, so
 * call order does not matter. The paints and paths it returns are new native objects that the
 * caller owns and disposes.
 */
using SkiaSharp;

namespace Fendal.AssetForge.Art;

/// <summary>Drawing helpers shared by every step.</summary>
internal static class Draw
{
    /// <summary>Draws a bitmap into a rectangle with smooth filtering in both directions.</summary>
    public static void Image(SKCanvas canvas, SKBitmap bitmap, SKRect dest, SKPaint? paint = null)
    {
        using var image = SKImage.FromBitmap(bitmap);
        var up = dest.Width >= bitmap.Width;
        // Only the widths decide the filter. At equal or larger width the cubic filter keeps
        // enlarged edges smooth; when shrinking, mipmaps average the source pixels that plain
        // linear sampling would skip, which would show as jagged detail.
        var sampling = up
            ? new SKSamplingOptions(SKCubicResampler.Mitchell)
            : new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        canvas.DrawImage(image, dest, sampling, paint);
    }

    /// <summary>The rectangle of the given size centred on a point.</summary>
    public static SKRect Centered(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);

    /// <summary>Fits a w×h picture into a box keeping its aspect.</summary>
    public static SKRect Fit(int w, int h, SKRect box)
    {
        // The smaller ratio wins so neither side overflows: 100×50 in a 200×200 box gives min(2,
        // 4) = 2, so 200×100 centred. Both w and h must be above zero.
        var scale = Math.Min(box.Width / w, box.Height / h);
        return Centered(box.MidX, box.MidY, w * scale, h * scale);
    }

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Color = color,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The gradient runs in canvas coordinates, so rect should be the area being painted; beyond it
    /// Clamp holds the end colours.
    /// </summary>
    public static SKPaint Vertical(SKRect rect, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(rect.MidX, rect.Top), new SKPoint(rect.MidX, rect.Bottom),
            [top, bottom], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Past the radius Clamp repeats the outer colour, so a fading glow needs an outer colour with
    /// zero alpha.
    /// </summary>
    public static SKPaint Radial(SKPoint center, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(center, radius, [inner, outer], SKShaderTileMode.Clamp),
    };

    public static SKPaint Blurred(SKColor color, float sigma) => new()
    {
        IsAntialias = true,
        Color = color,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>A four-pointed sparkle star.</summary>
    public static SKPath Sparkle(float cx, float cy, float r)
    {
        var path = new SKPath();
        // The curve controls sit only 0.28 × 0.4 = 0.112 of r from the centre on each axis, which
        // pulls the sides inward and leaves thin points. For r = 42 that is about 4.7 pixels.
        var w = r * 0.28f;
        path.MoveTo(cx, cy - r);
        path.QuadTo(cx + w * 0.4f, cy - w * 0.4f, cx + r, cy);
        path.QuadTo(cx + w * 0.4f, cy + w * 0.4f, cx, cy + r);
        path.QuadTo(cx - w * 0.4f, cy + w * 0.4f, cx - r, cy);
        path.QuadTo(cx - w * 0.4f, cy - w * 0.4f, cx, cy - r);
        path.Close();
        return path;
    }

    /// <summary>A five-pointed star.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner)
    {
        var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts at -90°, straight up because y grows downwards, and turns 36° a step, so even
            // steps land on outer tips and odd ones on inner corners.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }

        path.Close();
        return path;
    }

    /// <summary>
    /// The casts keep the low byte of each shift: 0xFFE27A gives 255, 226, 122. Bits above the
    /// lowest 24 are ignored.
    /// </summary>
    public static SKColor Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Keep t within 0 to 1, since the byte casts do not clamp. Fractions are dropped: 100 to 201
    /// at 0.5 gives 150.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
}
