/*
 * Draws an avatar as RGBA pixels, using only the id as input. Png hashes the id, takes three
 * related colours from the first hash byte through Colour, and reads a mirrored pattern from the
 * next two bytes. Each pixel is then background, face or mark, and PngWriter packs the finished
 * buffer. No state is shared, so calls don't affect each other.
 */
using System.Security.Cryptography;
using System.Text;
using Fendal.Data;

namespace Fendal.Server.Avatars;

/// <summary>
/// A generated avatar: a round face in a colour and with a pattern taken from a hash of the id, as a PNG.
/// The same id always gives the same picture.
/// </summary>
internal static class AvatarPicture
{
    public const int Size = 128;

    public static byte[] Png(string id)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("fendal/avatar/" + id));
        // One byte sets all three hues: the casts wrap round the colour circle, so 200 + 96
        // becomes 40, and the face stays 135 degrees from the background.
        var background = Colour(hash[0], 0.35f, 0.92f);
        var face = Colour((byte)(hash[0] + 96), 0.45f, 0.98f);
        var mark = Colour((byte)(hash[0] + 160), 0.7f, 0.55f);
        var pixels = new byte[Size * Size * 4];
        const float Centre = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = x - Centre;
                var dy = y - Centre;
                var colour = background;
                if ((dx * dx) + (dy * dy) < 50f * 50f)
                {
                    colour = face;

                    // A 5x5 pattern mirrored left to right, drawn inside the face.
                    var cellX = (x - 24) / 16;
                    var cellY = (y - 24) / 16;
                    // Integer division rounds towards zero, so x = 20 would also give cell 0; the
                    // lower bounds keep such pixels out.
                    if (x >= 24 && y >= 24 && cellX < 5 && cellY < 5)
                    {
                        var column = cellX < 3 ? cellX : 4 - cellX;
                        // Five rows of three columns use bits 0 to 14: row 4, column 2 is bit 14,
                        // which is bit 6 of hash[2].
                        var bit = (cellY * 3) + column;
                        if ((hash[1 + (bit / 8)] & (1 << (bit % 8))) != 0)
                        {
                            colour = mark;
                        }
                    }
                }

                var at = ((y * Size) + x) * 4;
                pixels[at] = colour.R;
                pixels[at + 1] = colour.G;
                pixels[at + 2] = colour.B;
                pixels[at + 3] = 255;
            }
        }

        return PngWriter.Encode(pixels, Size, Size);
    }

    private static (byte R, byte G, byte B) Colour(byte hue, float saturation, float value)
    {
        // A byte divided by 256 stays below 1, so h stays below 6 and the last arm is sector 5.
        var h = hue / 256f * 6f;
        var c = value * saturation;
        var x = c * (1f - MathF.Abs((h % 2f) - 1f));
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        var m = value - c;
        return ((byte)((r + m) * 255f), (byte)((g + m) * 255f), (byte)((b + m) * 255f));
    }
}
