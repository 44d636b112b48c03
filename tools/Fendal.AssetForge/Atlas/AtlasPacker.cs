/*
 * Lays sprites out in rows on one texture, then writes the image and a frame list that says where
 * each sprite sits. Write places the sprites from tallest to shortest but stores positions by
 * original index, so drawing and the frame list keep the caller's order. The sprite bitmaps are
 * only read; disposing them is left to the caller.
 */
using Fendal.AssetForge.Art;
using Fendal.AssetForge.Core;
using SkiaSharp;

namespace Fendal.AssetForge.Atlas;

/// <summary>Packs sprites into rows (tallest first) and writes {name}.png with {name}.spriteatlas.</summary>
internal static class AtlasPacker
{
    // Transparent gap between frames, so filtering never bleeds a neighbour in.
    private const int Gap = 2;

    public static void Write(ForgeOutput output, string name, IReadOnlyList<AtlasSprite> sprites, int maxWidth, string category)
    {
        var order = sprites.Select((s, i) => (s, i)).OrderByDescending(p => p.s.Bitmap.Height).ThenBy(p => p.i).ToList();
        var places = new (int X, int Y)[sprites.Count];
        int x = Gap, y = Gap, rowHeight = 0, width = 0;
        foreach (var (s, i) in order)
        {
            // With maxWidth 100, widths 60 and 30 fill the row up to x 96, so a 40 wraps. The x >
            // Gap test stops an oversized sprite from wrapping out of an empty row; it is placed
            // anyway and widens the texture past maxWidth.
            if (x + s.Bitmap.Width + Gap > maxWidth && x > Gap)
            {
                x = Gap;
                y += rowHeight + Gap;
                rowHeight = 0;
            }

            places[i] = (x, y);
            x += s.Bitmap.Width + Gap;
            width = Math.Max(width, x);
            rowHeight = Math.Max(rowHeight, s.Bitmap.Height);
        }

        // Adds the last row, which no wrap has counted yet.
        var height = y + rowHeight + Gap;
        using var texture = Pixels.New(width, height);
        using (var canvas = new SKCanvas(texture))
        {
            for (var i = 0; i < sprites.Count; i++)
            {
                canvas.DrawBitmap(sprites[i].Bitmap, places[i].X, places[i].Y);
            }
        }

        var frames = sprites.Select((s, i) => new AtlasFrame(s.Name, places[i].X, places[i].Y, s.Bitmap.Width, s.Bitmap.Height,
            s.Pivot ?? AtlasPivot.Center, s.Border)).ToList();
        output.Png($"UI/Atlas/{name}.png", texture, category, $"atlas {name}");
        output.Json($"UI/Atlas/{name}.spriteatlas", new AtlasFile($"{name}.png", width, height, frames));
    }
}
