/*
 * Lays out the pictures registered in ForgeOutput as a labelled grid, one block per category in
 * order of first appearance. A first pass over the groups adds up the height, because the bitmap
 * must be sized before drawing; a second pass draws headings, checkered boxes, pictures and
 * captions. Both passes have to advance by the same amounts, or blocks run off the sheet or leave
 * a gap. Pictures are decoded from their saved files, so those must still exist.
 */
using Fendal.AssetForge.Art;
using Fendal.AssetForge.Core;
using SkiaSharp;

namespace Fendal.AssetForge.Steps;

/// <summary>docs/art/contact-sheet.png: every generated picture, labelled, grouped by category.</summary>
internal static class ContactSheetStep
{
    private const int Columns = 10;
    private const int Cell = 168;
    private const int LabelHeight = 30;
    private const int HeaderHeight = 56;

    public static void Run(ForgeOutput output)
    {
        // The font is read from the resource folder, so it must be there before the run.
        var fontPath = Path.Combine(output.Resources, "Fonts", "font.TTF");
        using var typeface = SKTypeface.FromFile(fontPath) ?? throw new InvalidOperationException($"Cannot read {fontPath}.");
        using var label = new SKFont(typeface, 13);
        using var header = new SKFont(typeface, 26) { Embolden = true };

        // The atlases repeat pictures shown elsewhere on the sheet.
        var groups = output.Sheet.Where(e => e.Category != "Atlases").GroupBy(e => e.Category).ToList();
        var width = Columns * Cell + 20;
        var height = 20;
        foreach (var g in groups)
        {
            // Must match the two steps by which y grows in the drawing loop.
            height += HeaderHeight + RowsOf(g.Count()) * (CellHeight(g.Key) + LabelHeight);
        }

        using var sheet = Pixels.New(width, height);
        using var c = new SKCanvas(sheet);
        c.Clear(Draw.Hex(0xF4F1F8));
        using var text = Draw.Fill(Palette.Outline);
        using var light = Draw.Fill(Draw.Hex(0xFFFFFF));
        using var dark = Draw.Fill(Draw.Hex(0xE4DFEC));
        var y = 20f;
        foreach (var g in groups)
        {
            c.DrawText(g.Key, 14, y + 36, header, text);
            y += HeaderHeight;
            var ch = CellHeight(g.Key);
            var i = 0;
            foreach (var entry in g)
            {
                // Entry 13 falls in column 3 of row 1: x = 10 + 3 * 168 = 514.
                var x = 10 + i % Columns * Cell;
                var top = y + i / Columns * (ch + LabelHeight);
                var box = new SKRect(x + 4, top + 4, x + Cell - 4, top + ch - 4);
                Checker(c, box, light, dark);
                using (var bmp = SKBitmap.Decode(entry.Path))
                {
                    Draw.Image(c, bmp, Draw.Fit(bmp.Width, bmp.Height, SKRect.Inflate(box, -4, -4)));
                }

                // Keeps the part after the last slash; without one, LastIndexOf gives -1 and the
                // whole label stays.
                var name = entry.Label[(entry.Label.LastIndexOf('/') + 1)..];
                // A cut caption is 21 characters plus the ellipsis, so 22 at most.
                var caption = name.Length > 22 ? name[..21] + "…" : name;
                var w = label.MeasureText(caption);
                c.DrawText(caption, x + (Cell - w) / 2, top + ch + 16, label, text);
                i++;
            }

            y += RowsOf(g.Count()) * (ch + LabelHeight);
        }

        output.PngInRepo(Path.Combine("docs", "art", "contact-sheet.png"), sheet);
    }

    /// <summary>
    /// Rounds up: 10 entries take one row, 11 take two.
    /// </summary>
    private static int RowsOf(int count) => (count + Columns - 1) / Columns;

    /// <summary>
    /// Maps get a tall 9:16 cell: 168 * 16 / 9 is 298 in whole numbers.
    /// </summary>
    private static int CellHeight(string category) => category == "Maps" ? Cell * 16 / 9 : Cell;

    private static void Checker(SKCanvas c, SKRect box, SKPaint light, SKPaint dark)
    {
        c.Save();
        c.ClipRect(box);
        c.DrawRect(box, light);
        const float Step = 12;
        for (var yy = box.Top; yy < box.Bottom; yy += Step)
        {
            // Odd rows start one square further right, which makes the checker; the clip trims
            // squares that pass the edge.
            for (var xx = box.Left + ((int)((yy - box.Top) / Step) % 2) * Step; xx < box.Right; xx += 2 * Step)
            {
                c.DrawRect(new SKRect(xx, yy, xx + Step, yy + Step), dark);
            }
        }

        c.Restore();
    }
}
