/*
 * Composes one 256-pixel icon and saves it twice, as a PNG and as a multi-size .ico. Run renders
 * the chick glyph, Draw256 layers it over the clipped sky and grass tile, and Ico scales that same
 * bitmap to each listed size and writes the icon container by hand. Both outputs share one
 * picture, so a change in Draw256 reaches both.
 */
using Fendal.AssetForge.Art;
using Fendal.AssetForge.Core;
using SkiaSharp;

namespace Fendal.AssetForge.Steps;

/// <summary>
/// The program's icon: the level-1 chick on the board's sky and grass in a rounded square. A PNG for the Linux desktop
/// entry and the window, and a Windows icon file holding the same picture at the sizes Windows asks for.
/// </summary>
internal static class IconStep
{
    public const string Folder = "Assets/Icon";

    private static readonly int[] s_IcoSizes = [16, 32, 48, 256];

    public static void Run(ForgeOutput output, Emoji emoji)
    {
        using var chick = emoji.Render("🐥");
        using var icon = Draw256(chick);
        output.PngInRepo($"{Folder}/Fendal.png", icon);
        output.BytesInRepo($"{Folder}/Fendal.ico", Ico(icon));
    }

    private static SKBitmap Draw256(SKBitmap chick)
    {
        const int Size = 256;
        var bitmap = Pixels.New(Size, Size);
        using var canvas = new SKCanvas(bitmap);
        var tile = new SKRect(8, 8, Size - 8, Size - 8);
        using var clip = new SKPath();
        clip.AddRoundRect(tile, 52, 52);
        // Drawn before the clip is set, because the blur has to spread past the tile's edge.
        using (var shadow = Draw.Blurred(SKColors.Black.WithAlpha(90), 5))
        {
            canvas.DrawRoundRect(new SKRect(tile.Left, tile.Top + 4, tile.Right, tile.Bottom + 4), 52, 52, shadow);
        }

        canvas.Save();
        canvas.ClipPath(clip, SKClipOperation.Intersect, antialias: true);
        using (var sky = Draw.Vertical(tile, Draw.Hex(0x8FD3F4), Draw.Hex(0xCDEEFF)))
        {
            canvas.DrawRect(tile, sky);
        }

        using (var grass = Draw.Fill(Draw.Hex(0x66B04A)))
        {
            canvas.DrawOval(new SKRect(-40, 168, Size + 40, 330), grass);
        }

        canvas.Restore();
        using var framed = Stylizer.Frame(chick, 190, 190, 4, new StyleOptions { Outline = 6, DropShadow = true });
        Draw.Image(canvas, framed, Draw.Centered(Size / 2f, 132, 190, 190));
        using var border = Draw.Stroke(Draw.Hex(0xFFFFFF, 230), 6);
        // Stroked last and unclipped: the 6-pixel line is centred on the tile edge, so it covers
        // the seam where sky and grass are cut off.
        canvas.DrawRoundRect(tile, 52, 52, border);
        return bitmap;
    }

    // An .ico whose entries are PNG files (read by Windows since Vista), largest last.
    private static byte[] Ico(SKBitmap icon)
    {
        var images = new List<byte[]>();
        foreach (var size in s_IcoSizes)
        {
            // Each size is scaled from the full picture, not from the previous size, so losses do
            // not add up.
            using var scaled = icon.Resize(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKCubicResampler.Mitchell));
            using var data = scaled.Encode(SKEncodedImageFormat.Png, 100);
            images.Add(data.ToArray());
        }

        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write((ushort)0);
        writer.Write((ushort)1);
        writer.Write((ushort)images.Count);
        // Image data starts after the 6-byte header and one 16-byte entry per image: four images
        // give 6 + 64 = 70. Each entry then moves the offset on by its image's length, so the data
        // must follow in the same order.
        var offset = 6 + (16 * images.Count);
        for (var i = 0; i < images.Count; i++)
        {
            var size = s_IcoSizes[i];
            // Width and height are single bytes, which cannot hold 256; the format reads 0 as 256.
            writer.Write((byte)(size >= 256 ? 0 : size));
            writer.Write((byte)(size >= 256 ? 0 : size));
            writer.Write((byte)0);
            writer.Write((byte)0);
            writer.Write((ushort)1);
            writer.Write((ushort)32);
            writer.Write(images[i].Length);
            writer.Write(offset);
            offset += images[i].Length;
        }

        foreach (var image in images)
        {
            writer.Write(image);
        }

        writer.Flush();
        return stream.ToArray();
    }
}
