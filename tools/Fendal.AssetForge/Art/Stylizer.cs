/*
 * Turns a raw picture into a finished sprite of a given size. Frame scales the art into a box,
 * shades it on a canvas of its own, has Outline wrap it, then composes the result from back to
 * front: ground shadow, glow, drop shadow, outlined picture, sparkles. That order matters, because
 * each layer covers the ones before it. StyleOptions switches the layers on or off, and the caller
 * owns the returned bitmap.
 */
using SkiaSharp;

namespace Fendal.AssetForge.Art;

/// <summary>
/// The house style: a picture scaled into its frame, lit from the top left, wrapped in one dark outline
/// and set on a soft shadow, so emoji glyphs and drawn shapes read as one set.
/// </summary>
internal static class Stylizer
{
    public static SKBitmap Frame(SKBitmap art, int width, int height, float pad, StyleOptions o)
    {
        // The outline grows outwards from the art, so its width is reserved here along with the
        // padding. For a 128 by 128 frame with pad 4, outline 5 and Bottom 10, the box runs from 9
        // to 119 across and 9 to 109 down.
        var margin = pad + o.Outline;
        var box = new SKRect(margin, margin, width - margin, height - margin - o.Bottom);
        var dest = Draw.Fit(art.Width, art.Height, box);
        if (o.AnchorBottom)
        {
            // Drops the art so its lower edge meets the box, which puts pictures of different
            // heights on the same ground line.
            dest.Offset(0, box.Bottom - dest.Bottom);
        }

        // The body needs its own transparent bitmap: Shade tints only what is already painted, and
        // Outline reads the alpha to find the shape.
        using var body = Pixels.New(width, height);
        using (var canvas = new SKCanvas(body))
        {
            Draw.Image(canvas, art, dest);
            if (o.Shading)
            {
                Shade(canvas, dest);
            }
        }

        var result = Pixels.New(width, height);
        using var outlined = Outline(body, o.Outline, o.OutlineColor);
        using var rc = new SKCanvas(result);
        if (o.GroundShadow)
        {
            using var sh = Draw.Blurred(Palette.Shadow.WithAlpha(70), 5);
            // The last size has a floor of 14 so the shadow of a narrow picture does not shrink to
            // a line: width 80 gives 12 and is raised to 14, width 100 gives 15.
            rc.DrawOval(Draw.Centered(dest.MidX, dest.Bottom + o.Outline * 0.3f, dest.Width * 0.72f, Math.Max(14, dest.Width * 0.15f)), sh);
        }

        if (o.Glow is { } glow)
        {
            using var aura = Pixels.Silhouette(outlined, glow);
            using var blur = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(width * 0.045f, width * 0.045f) };
            rc.DrawBitmap(aura, 0, 0, blur);
            // The second pass strengthens the faint blurred halo: where one pass covers half, two
            // cover three quarters.
            rc.DrawBitmap(aura, 0, 0, blur);
        }

        if (o.DropShadow)
        {
            // Built from the outlined picture, not the body, so the shadow extends past the
            // outline when shifted down.
            using var shadow = Pixels.Silhouette(outlined, Palette.Shadow.WithAlpha(90));
            using var blur = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(2.5f, 2.5f) };
            rc.DrawBitmap(shadow, 0, o.Outline * 0.8f, blur);
        }

        rc.DrawBitmap(outlined, 0, 0);
        if (o.Sparkles > 0)
        {
            AddSparkles(rc, dest, o.Sparkles, width);
        }

        return result;
    }

    /// <summary>The picture with a uniform outline of the given width around its visible pixels.</summary>
    public static SKBitmap Outline(SKBitmap body, float width, SKColor color)
    {
        var result = Pixels.New(body.Width, body.Height);
        using var canvas = new SKCanvas(result);
        if (width > 0)
        {
            using var sil = Pixels.Silhouette(body, color);
            // Stamps the silhouette around two circles, one step per 11.25 degrees. The
            // half-radius ring closes gaps around thin details: with width 5, a dot 4 pixels
            // across is stamped 3 to 7 pixels out, leaving 2 to 3 bare until the inner ring covers
            // 0.5 to 4.5.
            foreach (var radius in new[] { width, width * 0.5f })
            {
                const int Steps = 32;
                for (var i = 0; i < Steps; i++)
                {
                    var a = i * 2 * MathF.PI / Steps;
                    canvas.DrawBitmap(sil, radius * MathF.Cos(a), radius * MathF.Sin(a));
                }
            }
        }

        // Drawn last so the body hides the stamps beneath it; with width 0 or less this is a plain
        // copy.
        canvas.DrawBitmap(body, 0, 0);
        return result;
    }

    private static void Shade(SKCanvas canvas, SKRect dest)
    {
        // SrcATop paints only where the canvas already has alpha and keeps that alpha, so the
        // rectangle does not show around the art. The light fades out by 45% of the gradient, and
        // the shade starts at 60%, leaving the middle untouched.
        using (var light = new SKPaint
        {
            BlendMode = SKBlendMode.SrcATop,
            Shader = SKShader.CreateLinearGradient(new SKPoint(dest.Left, dest.Top), new SKPoint(dest.Left + dest.Width * 0.3f, dest.Bottom),
                [SKColors.White.WithAlpha(60), SKColors.White.WithAlpha(0), SKColors.Black.WithAlpha(0), Palette.Shadow.WithAlpha(46)],
                [0f, 0.45f, 0.6f, 1f], SKShaderTileMode.Clamp),
        })
        {
            canvas.DrawRect(dest, light);
        }

        using var highlight = new SKPaint
        {
            BlendMode = SKBlendMode.SrcATop,
            Shader = SKShader.CreateRadialGradient(new SKPoint(dest.Left + dest.Width * 0.32f, dest.Top + dest.Height * 0.24f),
                dest.Width * 0.26f, [SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(dest, highlight);
    }

    private static void AddSparkles(SKCanvas canvas, SKRect dest, int count, int width)
    {
        // Fixed spots around the top of the picture, so every rare animal sparkles alike.
        (float X, float Y, float R)[] spots = [(0.08f, 0.12f, 0.09f), (0.92f, 0.2f, 0.07f), (0.86f, 0.78f, 0.055f), (0.12f, 0.7f, 0.05f), (0.55f, 0.02f, 0.05f)];
        using var fill = Draw.Fill(SKColors.White);
        using var glow = Draw.Blurred(Palette.Yellow.WithAlpha(200), width * 0.012f);
        // Spots are used in list order, and a count above the list's length is capped. Positions
        // follow the art's rectangle, but the radius follows the frame width, so sparkles stay the
        // same size whatever the art's proportions.
        for (var i = 0; i < Math.Min(count, spots.Length); i++)
        {
            var (x, y, r) = spots[i];
            using var path = Draw.Sparkle(dest.Left + dest.Width * x, dest.Top + dest.Height * y, width * r);
            canvas.DrawPath(path, glow);
            canvas.DrawPath(path, fill);
        }
    }
}
