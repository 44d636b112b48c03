/*
 * Builds the animal pictures from the catalogue, whose order sets the levels. For each entry
 * Compose makes one piece of art, which Run frames three ways: a board sprite saved at once, an
 * icon, and a plain version reduced to a silhouette. Icons and silhouettes collect in two lists
 * and are packed into atlases after the loop, so their bitmaps must outlive it.
 */
using Fendal.AssetForge.Art;
using Fendal.AssetForge.Atlas;
using Fendal.AssetForge.Core;
using SkiaSharp;

namespace Fendal.AssetForge.Steps;

/// <summary>The animals: board sprites, shop icons (PigIcon) and silhouettes (PigShadowIcon).</summary>
internal static class AnimalStep
{
    public const int BoardSize = 256;
    public const int IconSize = 160;

    public static void Run(ForgeOutput output, Emoji emoji)
    {
        var icons = new List<AtlasSprite>();
        var shadows = new List<AtlasSprite>();
        for (var i = 0; i < AnimalCatalog.All.Length; i++)
        {
            var look = AnimalCatalog.All[i];
            // Levels count from 1 in the atlas names, but the board files count from 0: the first
            // animal is pig_1 and Enemy0.png.
            var level = i + 1;
            using var art = Compose(emoji, look);

            using var board = Stylizer.Frame(art, BoardSize, BoardSize, 4, new StyleOptions
            {
                Outline = 6,
                GroundShadow = true,
                Bottom = 12,
                AnchorBottom = true,
                Glow = look.Glow,
                Sparkles = look.Sparkles,
            });
            output.Png($"Entities/Sprite/Enemy/Enemy{level - 1}.png", board, "Animals (board)", $"{level} {look.Name}");

            icons.Add(new AtlasSprite($"pig_{level}", Stylizer.Frame(art, IconSize, IconSize, 4, new StyleOptions
            {
                Outline = 4.5f,
                DropShadow = true,
                Glow = look.Glow,
                Sparkles = look.Sparkles,
            })));

            // Framed without glow, sparkles or shadow, as their pixels would otherwise become part
            // of the silhouette's shape.
            using var plain = Stylizer.Frame(art, IconSize, IconSize, 4, new StyleOptions { Outline = 4.5f, Shading = false });
            shadows.Add(new AtlasSprite($"pig_shadow_{level}", Pixels.Silhouette(plain, Palette.SilhouetteFill)));
        }

        AtlasPacker.Write(output, "PigIcon", icons, IconSize * 10 + 24, "Atlases");
        AtlasPacker.Write(output, "PigShadowIcon", shadows, IconSize * 10 + 24, "Atlases");
        // Freed only here, because the packing above still reads these bitmaps.
        foreach (var s in icons.Concat(shadows))
        {
            s.Bitmap.Dispose();
        }
    }

    /// <summary>The animal at the emoji's own resolution, with its recolour, wings and accent.</summary>
    public static SKBitmap Compose(Emoji emoji, AnimalLook look)
    {
        // The order below matters. Recolour and mirror come before the accent, so the accent keeps
        // its own colours and direction; wings come last, so the accent's position is still
        // measured on the body alone. The caller disposes the returned bitmap.
        var body = emoji.Render(look.Glyph);
        if (look.Tint is { } tint)
        {
            Pixels.Apply(body, tint);
        }

        if (look.Mirror)
        {
            var mirrored = Pixels.Mirror(body);
            body.Dispose();
            body = mirrored;
        }

        if (look.Accent is { } accent)
        {
            using var glyph = emoji.Render(accent.Glyph);
            using var canvas = new SKCanvas(body);
            // Both sides of the accent's box come from the body's width, so it is square: width
            // 120 and Size 0.5 give 60×60. Parts outside the body's bitmap are cut off.
            var size = body.Width * accent.Size;
            Draw.Image(canvas, glyph, Draw.Fit(glyph.Width, glyph.Height,
                Draw.Centered(body.Width * accent.X, body.Height * accent.Y, size, size)));
        }

        if (look.Wings is not { } wingTint)
        {
            return body;
        }

        using var wing = emoji.Render("🪽");
        Pixels.Apply(wing, wingTint);
        using var left = Pixels.Mirror(wing);
        // The canvas grows to make room for the wings. A 100×100 body gives 170×130, with 80-pixel
        // wing boxes in the top corners, from x 0 to 80 and 90 to 170.
        var w = (int)(body.Width * 1.7f);
        var h = (int)(body.Height * 1.3f);
        var result = Pixels.New(w, h);
        using (var canvas = new SKCanvas(result))
        {
            var ws = body.Height * 0.8f;
            Draw.Image(canvas, left, Draw.Fit(wing.Width, wing.Height, new SKRect(0, 0, ws, ws)));
            Draw.Image(canvas, wing, Draw.Fit(wing.Width, wing.Height, new SKRect(w - ws, 0, w, ws)));
            // Drawn after the wings so it covers their inner ends, centred and resting on the
            // bottom edge. In the 100×100 example it lands at x 35, y 30.
            canvas.DrawBitmap(body, (w - body.Width) / 2f, h - body.Height);
        }

        body.Dispose();
        return result;
    }
}
