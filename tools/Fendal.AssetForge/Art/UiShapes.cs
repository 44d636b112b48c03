/*
 * Paints interface shapes straight onto a canvas the caller supplies, from filled and stroked
 * layers laid back to front. Later layers cover earlier ones, so the order of the draw calls makes
 * the rims, lips and highlights. Sizes are mostly fractions of the target's width, which lets one
 * shape serve several resolutions; Box and Cross also take or use plain pixel amounts. Lock builds
 * its body with Box, and the other shapes stand alone.
 */
using SkiaSharp;

namespace Fendal.AssetForge.Art;

/// <summary>The UI kit's shapes drawn in code: coins, gems, panels and buttons in one palette.</summary>
internal static class UiShapes
{
    /// <summary>
    /// Scales its insets and strokes from the width alone, so a square rectangle gives a round coin
    /// with even proportions.
    /// </summary>
    public static void Coin(SKCanvas c, SKRect r)
    {
        var s = r.Width;
        using var rim = Draw.Fill(Palette.Outline);
        c.DrawOval(r, rim);
        var edge = SKRect.Inflate(r, -s * 0.05f, -s * 0.05f);
        using (var side = Draw.Fill(Palette.YellowDark))
        {
            c.DrawOval(edge, side);
        }

        // Ending the face higher than the edge leaves a dark crescent that reads as thickness. At
        // width 100, the edge spans 5 to 95 down and the face 5 to 88.
        var face = new SKRect(edge.Left, edge.Top, edge.Right, edge.Bottom - s * 0.07f);
        using (var f = Draw.Vertical(face, Draw.Hex(0xFFF08A), Palette.Yellow))
        {
            c.DrawOval(face, f);
        }

        var inner = SKRect.Inflate(face, -s * 0.13f, -s * 0.13f);
        using (var ring = Draw.Stroke(Palette.YellowDark.WithAlpha(200), s * 0.045f))
        {
            c.DrawOval(inner, ring);
        }

        using (var star = Draw.Star(inner.MidX, inner.MidY + s * 0.01f, s * 0.2f, s * 0.09f))
        using (var sp = Draw.Fill(Palette.YellowDark))
        {
            c.DrawPath(star, sp);
        }

        using var shine = Draw.Fill(SKColors.White.WithAlpha(170));
        c.DrawOval(Draw.Centered(face.Left + s * 0.3f, face.Top + s * 0.22f, s * 0.16f, s * 0.1f), shine);
    }

    public static void Gem(SKCanvas c, SKRect r)
    {
        float l = r.Left, t = r.Top, w = r.Width, h = r.Height;
        // Maps fractions of the rectangle to canvas points, so the corners shared by body, crown
        // and facets meet exactly at any size.
        SKPoint P(float x, float y) => new(l + w * x, t + h * y);
        using var outline = Draw.Stroke(Palette.Outline, w * 0.06f);
        using var body = new SKPath();
        body.MoveTo(P(0.25f, 0.12f));
        body.LineTo(P(0.75f, 0.12f));
        body.LineTo(P(0.96f, 0.38f));
        body.LineTo(P(0.5f, 0.92f));
        body.LineTo(P(0.04f, 0.38f));
        body.Close();
        // Stroked before the fill, which then covers the inner half of the line. Of a 6% stroke,
        // about 3% of the width stays visible, and the side corners at 0.04 and 0.96 leave room
        // for it.
        c.DrawPath(body, outline);
        using (var fill = Draw.Vertical(r, Draw.Hex(0xD3A8FF), Palette.PurpleDark))
        {
            c.DrawPath(body, fill);
        }

        using (var crown = new SKPath())
        using (var cp = Draw.Fill(Draw.Hex(0xE7CCFF)))
        {
            crown.MoveTo(P(0.25f, 0.12f));
            crown.LineTo(P(0.75f, 0.12f));
            crown.LineTo(P(0.96f, 0.38f));
            crown.LineTo(P(0.04f, 0.38f));
            crown.Close();
            c.DrawPath(crown, cp);
        }

        // The first line divides crown from base, two run down to the tip, and two run up to the
        // top edge.
        using var facet = Draw.Stroke(Draw.Hex(0x8E55F0), w * 0.03f);
        c.DrawLine(P(0.04f, 0.38f), P(0.96f, 0.38f), facet);
        c.DrawLine(P(0.3f, 0.38f), P(0.5f, 0.92f), facet);
        c.DrawLine(P(0.7f, 0.38f), P(0.5f, 0.92f), facet);
        c.DrawLine(P(0.3f, 0.38f), P(0.4f, 0.12f), facet);
        c.DrawLine(P(0.7f, 0.38f), P(0.6f, 0.12f), facet);
        using var shine = Draw.Fill(SKColors.White.WithAlpha(200));
        using var sparkle = Draw.Sparkle(l + w * 0.3f, t + h * 0.26f, w * 0.1f);
        c.DrawPath(sparkle, shine);
    }

    /// <summary>A rounded box with an outline, a darker lip underneath and a gloss on top.</summary>
    public static void Box(SKCanvas c, SKRect r, float radius, SKColor top, SKColor bottom, SKColor lip, float lipHeight, float outline = 4)
    {
        using var o = Draw.Fill(Palette.Outline);
        c.DrawRoundRect(new SKRoundRect(r, radius), o);
        var inner = SKRect.Inflate(r, -outline, -outline);
        // Reducing the radius by the inset keeps the rim equally thick around the corners; the
        // floor of 1 covers radii no larger than the outline.
        var ir = Math.Max(1, radius - outline);
        using (var l = Draw.Fill(lip))
        {
            c.DrawRoundRect(new SKRoundRect(inner, ir), l);
        }

        // The uncovered strip below the face is the lip. A 100 by 40 box with outline 4 and
        // lipHeight 6 has an inner area from 4 to 36 down and a face from 4 to 30.
        var face = new SKRect(inner.Left, inner.Top, inner.Right, inner.Bottom - lipHeight);
        using (var f = Draw.Vertical(face, top, bottom))
        {
            c.DrawRoundRect(new SKRoundRect(face, ir), f);
        }

        var gloss = new SKRect(face.Left + ir * 0.5f, face.Top + outline * 0.8f, face.Right - ir * 0.5f, face.Top + face.Height * 0.42f);
        using var g = Draw.Vertical(gloss, SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(20));
        // Half the gloss height limits the radius, since a low box has a thin gloss. In the same
        // box with radius 12, the gloss is 7.72 high, so 3.86 is used instead of 5.6.
        c.DrawRoundRect(new SKRoundRect(gloss, Math.Min(ir * 0.7f, gloss.Height / 2)), g);
    }

    /// <summary>
    /// Centred on (cx, cy); size is the side of the square that the diagonals span, before stroke
    /// width is added.
    /// </summary>
    public static void Cross(SKCanvas c, float cx, float cy, float size, float width)
    {
        using var shadow = Draw.Stroke(Palette.Outline.WithAlpha(120), width + 4);
        using var white = Draw.Stroke(SKColors.White, width);
        var h = size / 2;
        // Array order puts the shadow underneath. It is 4 pixels wider and 3 lower than the white
        // stroke, and these amounts do not scale with size.
        foreach (var p in new[] { shadow, white })
        {
            var dy = p == shadow ? 3 : 0;
            c.DrawLine(cx - h, cy - h + dy, cx + h, cy + h + dy, p);
            c.DrawLine(cx + h, cy - h + dy, cx - h, cy + h + dy, p);
        }
    }

    public static void Lock(SKCanvas c, SKRect r)
    {
        var w = r.Width;
        using var shackle = Draw.Stroke(Palette.Outline, w * 0.2f);
        var arc = new SKRect(r.Left + w * 0.25f, r.Top + w * 0.06f, r.Right - w * 0.25f, r.Top + w * 0.62f);
        // Sweeping 180 degrees from 180 draws the upper half of the oval. The steel stroke follows
        // the same arc at half the width, leaving a dark edge on both sides.
        c.DrawArc(arc, 180, 180, false, shackle);
        using var steel = Draw.Stroke(Draw.Hex(0xD9DDE8), w * 0.1f);
        c.DrawArc(arc, 180, 180, false, steel);
        // Passes an outline scaled from the width, because the default of 4 pixels would look
        // heavy on a small lock. Only the lower edge follows r.Bottom; the keyhole is placed in
        // widths from the top.
        Box(c, new SKRect(r.Left + w * 0.1f, r.Top + w * 0.38f, r.Right - w * 0.1f, r.Bottom - w * 0.04f), w * 0.14f,
            Palette.Yellow, Palette.YellowDark, Draw.Hex(0xC07F10), w * 0.06f, w * 0.05f);
        using var hole = Draw.Fill(Palette.Outline);
        c.DrawCircle(r.MidX, r.Top + w * 0.64f, w * 0.08f, hole);
        c.DrawRect(new SKRect(r.MidX - w * 0.035f, r.Top + w * 0.64f, r.MidX + w * 0.035f, r.Top + w * 0.8f), hole);
    }

    /// <summary>
    /// The triangle reaches further right than left to look centred: with r 20 it spans cx - 9 to
    /// cx + 13.
    /// </summary>
    public static void Play(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        using var path = new SKPath();
        path.MoveTo(cx - r * 0.45f, cy - r * 0.6f);
        path.LineTo(cx + r * 0.65f, cy);
        path.LineTo(cx - r * 0.45f, cy + r * 0.6f);
        // Closing the path lets the corner effect round the starting corner like the other two.
        path.Close();
        using var p = Draw.Fill(color);
        p.PathEffect = SKPathEffect.CreateCorner(r * 0.15f);
        c.DrawPath(path, p);
    }
}
