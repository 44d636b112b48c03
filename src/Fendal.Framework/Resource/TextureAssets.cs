using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Fendal.Data;
using Fendal.Engine;
using StbImageSharp;

namespace Fendal.Framework;

/// <summary>
/// Decoders for pictures, run off the main thread by the resource loader (and the picture cache's downloads, which
/// may be JPEGs): a ".png" asset becomes a
/// <see cref="Sprite"/> of the whole picture (pivot in the middle, 100 pixels per unit), a ".spriteatlas" asset
/// (JSON: "texture" beside it and its "frames") a <see cref="SpriteAtlas"/>.
/// </summary>
public static class TextureAssets
{
    public static void Register(ResourceComponent resource, IAssetSource source)
    {
        ArgumentNullException.ThrowIfNull(resource);
        ArgumentNullException.ThrowIfNull(source);
        var share = new TextureShare();
        resource.RegisterDecoder(".png", (name, bytes) => Sprite.FromTexture(share.Get(name, () => bytes, LargePicture)));
        resource.RegisterDecoder(".spriteatlas", (name, bytes) => DecodeAtlas(name, bytes, source, share));
    }

    /// <summary>
    /// Decoded pixels above which a loaded picture (a map, a background, a large atlas) keeps only its file until it
    /// is drawn or read: ten maps would hold 80 MB of pixels for the one a player looks at, and several atlases are
    /// loaded for screens not yet opened.
    /// </summary>
    public const int LargePicture = 2 * 1024 * 1024;

    /// <summary>The most pixels a picture may have: 4096 x 4096, the texture size every GPU takes.</summary>
    public const int MaxPixels = 4096 * 4096;

    /// <summary>
    /// RGBA pixels of a PNG, rows from the top; <see cref="InvalidDataException"/> naming the picture when it is
    /// damaged, not a PNG, or larger than <see cref="MaxPixels"/>.
    /// </summary>
    public static Texture DecodePng(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (CheckPngChunks(bytes) is { } problem)
        {
            throw new InvalidDataException($"'{name}' is damaged: {problem}");
        }

        return Decode(name, bytes);
    }

    /// <summary>
    /// RGBA pixels of a PNG or a JPEG (a downloaded picture may be either), rows from the top;
    /// <see cref="InvalidDataException"/> naming the picture when it is neither, damaged, or larger than <see cref="MaxPixels"/>.
    /// </summary>
    public static Texture DecodePicture(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!IsJpeg(bytes))
        {
            return DecodePng(name, bytes);
        }

        if (CheckJpegSegments(bytes) is { } problem)
        {
            throw new InvalidDataException($"'{name}' is damaged: {problem}");
        }

        return Decode(name, bytes);
    }

    // The file decoded once already; should it fail now the picture shows empty rather than stopping the frame.
    private static byte[] DecodeAgain(byte[] file)
    {
        try
        {
            return ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha).Data;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or ArgumentException)
        {
            return [];
        }
    }

    /// <summary>Whether the bytes begin as a PNG file does.</summary>
    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(PngSignature);

    /// <summary>The texture's pixels as a PNG file.</summary>
    public static byte[] EncodePng(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return PngWriter.Encode(texture.Pixels, texture.Width, texture.Height);
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    private static Texture Decode(string name, byte[] bytes)
    {
        try
        {
            // The header is read first: a few damaged bytes can claim a picture of gigabytes.
            using (var header = new MemoryStream(bytes, writable: false))
            {
                if (ImageInfo.FromStream(header) is not { } info)
                {
                    throw new InvalidDataException($"'{name}' is not a picture this game reads");
                }

                if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
                {
                    throw new InvalidDataException($"'{name}' claims {info.Width}x{info.Height} pixels; at most {MaxPixels} are read");
                }
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(name, image.Width, image.Height, image.Data, () => DecodeAgain(bytes));
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or ArgumentException)
        {
            // The decoder's words for a damaged file (a seek outside the stream, for one).
            throw new InvalidDataException($"'{name}' is damaged: {ex.Message}", ex);
        }
    }

    // The JPEG decoder reads each marker segment by the length it claims, so each must fit in what is left of the
    // file, up to the scan; a file without a frame header or without its end is no picture.
    private static string? CheckJpegSegments(ReadOnlySpan<byte> bytes)
    {
        var position = 2;
        var frame = false;
        while (true)
        {
            if (position >= bytes.Length)
            {
                return "it ends before its picture data";
            }

            if (bytes[position] != 0xFF)
            {
                return $"no marker at byte {position}";
            }

            // Markers may be padded with extra 0xFF bytes.
            while (position < bytes.Length && bytes[position] == 0xFF)
            {
                position++;
            }

            if (position >= bytes.Length)
            {
                return "it ends before its picture data";
            }

            var marker = bytes[position++];
            if (marker is 0xD8 or 0xD9 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                return $"marker 0x{marker:X2} at byte {position - 2} stands before the picture data";
            }

            if (bytes.Length - position < 2)
            {
                return "it ends inside a marker";
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[position..]);
            if (length < 2 || length > bytes.Length - position)
            {
                return $"a segment at byte {position - 2} claims {length} bytes, more than the file holds";
            }

            // Frame headers: baseline, extended, progressive and lossless, Huffman or arithmetic coded.
            frame |= marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (marker == 0xDA)
            {
                // A cut-off download still decodes, its missing part grey; the end marker shows it came whole (a 0xFF
                // inside the picture data is always followed by 0x00 or a restart marker, never 0xD9).
                return !frame ? "its scan has no frame header before it"
                    : bytes[(position + length)..].IndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) < 0 ? "it ends before its end marker"
                    : null;
            }

            position += length;
        }
    }

    // The decoder trusts every chunk length and allocates what it claims, so each must fit in what is left of the file.
    private static string? CheckPngChunks(ReadOnlySpan<byte> bytes)
    {
        if (!IsPng(bytes))
        {
            return "it is not a PNG file";
        }

        // Each chunk: a 4-byte big-endian length, a 4-byte type, the data, a 4-byte checksum.
        var position = 8;
        while (bytes.Length - position >= 12)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[position..]);
            if (length > (uint)(bytes.Length - position - 12))
            {
                return $"a chunk at byte {position} claims {length} bytes, more than the file holds";
            }

            if (bytes.Slice(position + 4, 4).SequenceEqual("IEND"u8))
            {
                return null;
            }

            position += 12 + (int)length;
        }

        return position == bytes.Length ? null : "it ends inside a chunk";
    }

    /// <summary>
    /// Reads an atlas document. Its texture must be a plain file name in the atlas's own folder; frames outside
    /// the texture are refused, so a bad document fails its load instead of drawing garbage.
    /// </summary>
    public static SpriteAtlas DecodeAtlas(string assetName, byte[] json, IAssetSource source) => DecodeAtlas(assetName, json, source, null);

    private static SpriteAtlas DecodeAtlas(string assetName, byte[] json, IAssetSource source, TextureShare? share)
    {
        ArgumentNullException.ThrowIfNull(source);
        try
        {
            return ReadAtlas(assetName, json, source, share);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            // A member missing or of the wrong kind: the document is damaged like any other bad atlas.
            throw new InvalidDataException($"the atlas '{assetName}' is damaged: {ex.Message}", ex);
        }
    }

    private static SpriteAtlas ReadAtlas(string assetName, byte[] json, IAssetSource source, TextureShare? share)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = document.RootElement;
        var textureName = root.TryGetProperty("texture", out var t) ? t.GetString() : null;
        if (string.IsNullOrEmpty(textureName) || textureName.Contains('/', StringComparison.Ordinal) || textureName.Contains('\\', StringComparison.Ordinal) || textureName.StartsWith('.'))
        {
            throw new InvalidDataException($"the atlas names no usable texture ('{textureName}')");
        }

        var slash = assetName.LastIndexOf('/');
        var texturePath = (slash < 0 ? string.Empty : assetName[..(slash + 1)]) + textureName;
        if (AssetNames.GetInvalidReason(texturePath) is { } reason)
        {
            throw new InvalidDataException($"the atlas names no usable texture ('{textureName}'): {reason}");
        }

        var texture = share is null
            ? DecodePng(texturePath, source.ReadAllBytes(texturePath))
            : share.Get(texturePath, () => source.ReadAllBytes(texturePath), LargePicture);
        var sprites = new List<Sprite>();
        if (root.TryGetProperty("frames", out var frames))
        {
            foreach (var frame in frames.EnumerateArray())
            {
                sprites.Add(ReadFrame(frame, texture));
            }
        }

        var atlasName = Path.GetFileNameWithoutExtension(assetName);
        return new SpriteAtlas(atlasName, texture, sprites);
    }

    private static Sprite ReadFrame(JsonElement frame, Texture texture)
    {
        var name = frame.GetProperty("name").GetString() ?? string.Empty;
        var rect = new PixelRect(frame.GetProperty("x").GetInt32(), frame.GetProperty("y").GetInt32(), frame.GetProperty("w").GetInt32(), frame.GetProperty("h").GetInt32());
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.Width > texture.Width - rect.X || rect.Height > texture.Height - rect.Y)
        {
            throw new InvalidDataException($"frame '{name}' lies outside the {texture.Width}x{texture.Height} texture");
        }

        var pivot = new Vector2(0.5f, 0.5f);
        if (frame.TryGetProperty("pivot", out var p))
        {
            pivot = p.ValueKind == JsonValueKind.Array
                ? new Vector2(p[0].GetSingle(), p[1].GetSingle())
                : new Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle());
        }

        var border = default(Border);
        if (frame.TryGetProperty("border", out var b) && b.ValueKind != JsonValueKind.Null)
        {
            // Arrays are [left, bottom, right, top].
            border = b.ValueKind == JsonValueKind.Array
                ? new Border(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle())
                : new Border(Side(b, "left"), Side(b, "bottom"), Side(b, "right"), Side(b, "top"));
        }

        var ppu = frame.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
        return new Sprite(name, texture, rect, pivot, border, ppu);
    }

    private static float Side(JsonElement border, string name) => border.TryGetProperty(name, out var v) ? v.GetSingle() : 0f;
}
