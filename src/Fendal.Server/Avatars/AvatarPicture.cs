/*
 * Turns an id into a finished PNG without an image library. Png hashes the id, takes colours and a
 * pattern from the hash bytes and fills an RGBA buffer, which Encode wraps in the PNG signature
 * and chunks. Chunk frames each part and checksums it with a table built once at type
 * initialisation. That table is only read afterwards, so concurrent calls do not disturb each
 * other.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Fendal.Server.Avatars;

/// <summary>
/// A generated avatar: a round face in a colour and with a pattern taken from a hash of the id, as a PNG.
/// The same id always gives the same picture.
/// </summary>
internal static class AvatarPicture
{
    public const int Size = 128;

    private static readonly uint[] s_crcTable = CrcTable();

    public static byte[] Png(string id)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("fendal/avatar/" + id));
        var background = Colour(hash[0], 0.35f, 0.92f);
        // The cast to byte wraps round the hue circle, so face and mark keep a fixed distance from
        // the background: hash[0] = 200 gives 296 - 256 = 40 for the face and 360 - 256 = 104 for
        // the mark.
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
                    // Integer division rounds towards zero, so x = 9 to 23 would also land in cell
                    // 0; the tests against 24 keep those pixels out. The grid covers pixels 24 to
                    // 103.
                    if (x >= 24 && y >= 24 && cellX < 5 && cellY < 5)
                    {
                        var column = cellX < 3 ? cellX : 4 - cellX;
                        // Columns 3 and 4 reuse columns 1 and 0, so 15 bits fill 25 cells. Cell
                        // (4, 2) becomes column 0 and bit 6, read from hash[1]; hash[0] is left to
                        // the hue.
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

        return Encode(pixels, Size, Size);
    }

    private static (byte R, byte G, byte B) Colour(byte hue, float saturation, float value)
    {
        // The largest hue, 255, gives about 5.98, so the whole part stays within 0 to 5 and the
        // switch's default arm is sector 5.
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

    private static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // The compressor must be closed before raw is read, because closing writes the last block
        // and the checksum; leaveOpen keeps raw readable after that.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = width * 4;
            for (var y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // no filter
                zlib.Write(rgba, y * stride, stride);
            }
        }

        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length. Feeding the first result into the
        // second call equals one pass over both arrays joined.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] CrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
