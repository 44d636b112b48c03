/*
 * Runs the picture and atlas decoders over three kinds of input: generated data with a known
 * answer, arbitrary or damaged bytes, and stored regression files. The first kind compares results
 * exactly, partly with a small PNG writer at the end of the class that does not depend on the code
 * under test. The other two hand the bytes to FrameworkTargets and assert nothing themselves, so a
 * test fails only when the target throws. Atlas cases read through one file source over a
 * temporary folder, which Dispose removes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Fendal.Fuzz;
using Fendal.TestUtils;
using FsCheck;
using FsCheck.Xunit;

namespace Fendal.Framework.Tests.Fuzz;

/// <summary>The picture and atlas decoders under generated pictures and atlases and damaged files.</summary>
public sealed class PictureProperties : IDisposable
{
    private static readonly byte[][] s_PngSeeds = FuzzInputs.Corpus("png");
    private static readonly byte[][] s_JpegSeeds = FuzzInputs.Corpus("jpeg");
    private static readonly byte[][] s_AtlasSeeds = FuzzInputs.Corpus("atlas");
    private readonly TempFolder m_Folder = new();
    private readonly FileAssetSource m_Source;

    /// <summary>
    /// Field initializers run before the constructor body, so the folder object exists by the time
    /// the source is created over it.
    /// </summary>
    public PictureProperties() => m_Source = FrameworkTargets.CreateAtlasSource(m_Folder.Path);

    public void Dispose() => m_Folder.Dispose();

    /// <summary>RGBA pixels written as a PNG decode to the same pixels.</summary>
    [Property(MaxTest = 200)]
    public void GeneratedPictures_DecodeToTheirPixels(PositiveInt width, PositiveInt height, int seed)
    {
        // Folds any positive number into 1 to 40, so 40 becomes 1 and 79 becomes 40; pictures stay
        // small and never have an empty side.
        var (w, h) = (1 + (width.Get % 40), 1 + (height.Get % 40));
        var pixels = new byte[w * h * 4];
        // The pixels depend only on the generated seed, so a failing case can be repeated from its
        // reported arguments.
        new Random(seed).NextBytes(pixels);

        var texture = TextureAssets.DecodePng("generated.png", Png(w, h, pixels));

        Assert.Equal((w, h), (texture.Width, texture.Height));
        Assert.Equal(pixels, texture.Pixels);
    }

    /// <summary>Pixels the picture cache writes as a PNG read back the same.</summary>
    [Property(MaxTest = 100)]
    public void EncodedPictures_DecodeToTheirPixels(PositiveInt width, PositiveInt height, int seed)
    {
        var (w, h) = (1 + (width.Get % 40), 1 + (height.Get % 40));
        var pixels = new byte[w * h * 4];
        new Random(seed).NextBytes(pixels);

        // The bytes are random in alpha too, so the round trip has to keep the colour of fully
        // transparent pixels and must not premultiply.
        var texture = TextureAssets.DecodePicture("encoded.png", TextureAssets.EncodePng(new Engine.Texture("encoded", w, h, pixels)));

        Assert.Equal((w, h), (texture.Width, texture.Height));
        Assert.Equal(pixels, texture.Pixels);
    }

    /// <summary>Frames inside the texture read back with their rectangles; frames reaching outside it are refused.</summary>
    [Property(MaxTest = 500)]
    public void GeneratedFrames_ReadBackInside_OrAreRefusedOutside(int x, int y, int w, int h)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(new
        {
            texture = "Texture.png",
            frames = new[] { new { name = "f", x, y, w, h, pivot = new[] { 0.25f, 0.75f } } },
        });
        // The atlas texture is 16 by 16. The sums are made in long because x and w can be any int:
        // int.MaxValue + 1 would wrap to a negative number and pass as inside. A frame with no
        // width or height counts as outside.
        var inside = x >= 0 && y >= 0 && w > 0 && h > 0 && (long)x + w <= 16 && (long)y + h <= 16;

        if (inside)
        {
            var sprite = TextureAssets.DecodeAtlas(FrameworkTargets.AtlasAsset, json, m_Source).GetSprite("f")!;
            Assert.Equal((x, y, w, h), (sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height));
        }
        else
        {
            Assert.Throws<InvalidDataException>(() => TextureAssets.DecodeAtlas(FrameworkTargets.AtlasAsset, json, m_Source));
        }
    }

    /// <summary>
    /// FsCheck may generate null for arrays and strings, which is replaced by empty input here and
    /// in the atlas text property.
    /// </summary>
    [Property(MaxTest = 300)]
    public void AnyBytes_AreAPictureOrRefused(byte[] bytes) => FrameworkTargets.Png(bytes ?? []);

    [Property(MaxTest = 3000)]
    public void DamagedPictures_AreDecodedOrRefused(NonNegativeInt seed, int number, PositiveInt edits) =>
        FrameworkTargets.Png(Mutations.Mutate(s_PngSeeds[seed.Get % s_PngSeeds.Length], number, 1 + (edits.Get % 8)));

    [Property(MaxTest = 3000)]
    public void DamagedJpegs_AreDecodedOrRefused(NonNegativeInt seed, int number, PositiveInt edits) =>
        FrameworkTargets.Jpeg(Mutations.Mutate(s_JpegSeeds[seed.Get % s_JpegSeeds.Length], number, 1 + (edits.Get % 8)));

    [Property(MaxTest = 300)]
    public void AnyText_IsAnAtlasOrRefused(string text) => FrameworkTargets.Atlas(Encoding.UTF8.GetBytes(text ?? string.Empty), m_Source);

    [Property(MaxTest = 5000)]
    public void DamagedAtlases_AreReadOrRefused(NonNegativeInt seed, int number, PositiveInt edits) =>
        FrameworkTargets.Atlas(Mutations.Mutate(s_AtlasSeeds[seed.Get % s_AtlasSeeds.Length], number, 1 + (edits.Get % 8)), m_Source);

    /// <summary>
    /// Pairs each stored file with the name of its target. MemberData needs this to be static, and
    /// the names must match the branches of the test below.
    /// </summary>
    public static TheoryData<string, string> RegressionFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var target in new[] { "png", "jpeg", "atlas" })
        {
            foreach (var file in FuzzInputs.RegressionFiles(target))
            {
                data.Add(target, file);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(RegressionFiles))]
    public void RegressionFile_KeepsItsTargetsContract(string target, string file)
    {
        if (target == "png")
        {
            FrameworkTargets.Png(FuzzInputs.Read(file));
        }
        else if (target == "jpeg")
        {
            FrameworkTargets.Jpeg(FuzzInputs.Read(file));
        }
        else
        {
            // The last branch takes every name other than png and jpeg, so a target added to the
            // list above needs its own branch or its files are replayed as atlases.
            FrameworkTargets.Atlas(FuzzInputs.Read(file), m_Source);
        }
    }

    // An 8-bit RGBA PNG, every row unfiltered.
    private static byte[] Png(int width, int height, byte[] rgba)
    {
        // Each row is one filter byte followed by its pixels. The byte stays 0, meaning no filter,
        // so only the pixels are copied: at width 2 a row takes 9 bytes and the pixels of row 1
        // start at 10.
        var rows = new byte[height * ((width * 4) + 1)];
        for (var y = 0; y < height; y++)
        {
            Array.Copy(rgba, y * width * 4, rows, (y * ((width * 4) + 1)) + 1, width * 4);
        }

        using var compressed = new MemoryStream();
        // The inner block closes the zlib stream before the bytes are taken, because its last data
        // and checksum are written only on closing.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            zlib.Write(rows);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6, which is RGBA. The three bytes left at 0 select the
        // standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, which is why those two are joined first.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typeAndData));
        png.Write(number);
    }

    // The PNG chunk checksum (CRC-32, reflected polynomial 0xEDB88320).
    private static uint Crc32(byte[] data)
    {
        // The register starts as all ones and is inverted at the end, as the PNG checksum
        // requires; a decoder that verifies chunks would refuse the file otherwise.
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // Handles one bit at a time from the lowest up, and applies the polynomial only
                // when the bit shifted out is 1.
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
