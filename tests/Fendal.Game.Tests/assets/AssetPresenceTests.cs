/*
 * Compares the packaged resource folder in the test output with the data tables that name its
 * contents. Rows reads a table with the game's own parser, and the tests turn the names in its
 * rows into paths under s_Res and look at the files there. Pictures and sounds are judged by their
 * header bytes and are not decoded, while atlases, tile maps and clips are JSON whose numbers are
 * checked. The tests only read, so they share no changing state and need no order.
 */
using System.Text.Json;
using Fendal.Data;

namespace Fendal.Game.Tests;

/// <summary>
/// Every picture and sound that the shipped tables (and the fixed UI names) refer to is packaged:
/// board sprites, atlas frames, loose UI sprites, tile maps, clips and audio.
/// </summary>
public sealed class AssetPresenceTests
{
    private static readonly string s_Res = Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources");

    // Board objects whose template is built from several pictures rather than one of its own name.
    private static readonly Dictionary<string, string[]> s_Composed = new(StringComparer.Ordinal)
    {
        ["Obstacle/Build"] = [],
        ["Prop/Treasure"] = ["Prop/Treasure_Gold", "Prop/Treasure_HB", "Effect/TreasureGlow"],
    };

    /// <summary>
    /// These names are checked twice, as frames of the "common" atlas and as loose PNG files, so a
    /// name added here needs both.
    /// </summary>
    private static readonly string[] s_FixedUiSprites =
        ["home/home_jinbi_1", "home/home_zuanshi_1", "home/home_touxiang_1", "other/dialog_biaoqian_1", "other/dialog_biaoqian_2"];

    /// <summary>
    /// Builds one (atlas, sprite) case for each picture name. A table that does not parse fails in
    /// Rows, so the theory then gets no cases instead of one bad case.
    /// </summary>
    public static TheoryData<string, string> AtlasEntries()
    {
        var data = new TheoryData<string, string>();
        foreach (var row in Rows<GMEnemyInfo>("EnemyInfo"))
        {
            data.Add("PigIcon", row.Icon);
            data.Add("PigShadowIcon", row.ShadowIcon);
        }

        foreach (var row in Rows<GMMapInfo>("MapInfo"))
        {
            data.Add("MapIcon", row.IconName);
        }

        foreach (var row in Rows<GMBuildInfo>("BuildInfo"))
        {
            data.Add("BuildIcon", row.Icon);
        }

        foreach (var name in s_FixedUiSprites)
        {
            data.Add("common", name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AtlasEntries))]
    public void AtlasFrame_NamedByATable_LiesInsideItsAtlasTexture(string atlas, string sprite)
    {
        // The atlas is a JSON file that names its own texture. The size it declares has to equal
        // the size in the PNG header, because the frame rectangles are measured against it below.
        var path = Path.Combine(s_Res, "UI", "Atlas", atlas + ".spriteatlas");
        Assert.True(File.Exists(path), $"missing atlas {atlas}");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.True(File.Exists(Path.Combine(s_Res, "UI", "Atlas", root.GetProperty("texture").GetString()!)));
        var (width, height) = PngSize(Path.Combine(s_Res, "UI", "Atlas", root.GetProperty("texture").GetString()!));
        Assert.Equal(width, root.GetProperty("width").GetInt32());
        Assert.Equal(height, root.GetProperty("height").GetInt32());

        // JsonElement is a struct, so a missing frame comes back as a default value whose
        // ValueKind is Undefined, which the next assertion catches. Two frames with the same name
        // make SingleOrDefault throw.
        var frame = root.GetProperty("frames").EnumerateArray()
            .SingleOrDefault(f => f.GetProperty("name").GetString() == sprite);
        Assert.True(frame.ValueKind == JsonValueKind.Object, $"{atlas} has no frame {sprite}");
        int x = frame.GetProperty("x").GetInt32(), y = frame.GetProperty("y").GetInt32();
        int w = frame.GetProperty("w").GetInt32(), h = frame.GetProperty("h").GetInt32();
        // A frame may touch the edge but not cross it: in a texture 128 wide, x = 100 with w = 28
        // passes (128 <= 128) and x = 101 fails.
        Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= width && y + h <= height, $"{sprite} lies outside {atlas}.png");
    }

    [Fact]
    public void FixedUiSprites_ExistAsLoosePngs()
    {
        var missing = s_FixedUiSprites.Where(n => !IsPng(Path.Combine(s_Res, "UI", "Sprites", n + ".png"))).ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Gathers the missing names before asserting, so one failure lists them together.
    /// </summary>
    [Fact]
    public void EveryEntityAsset_HasItsBoardPictures()
    {
        var missing = new List<string>();
        foreach (var row in Rows<GMEntityInfo>("EntityInfo"))
        {
            // A composed object is replaced by its parts: "Prop/Treasure" asks for three pictures
            // and "Obstacle/Build" for none here, since its pictures go by level and are checked
            // from BuildInfo below. Other assets need a picture of their own name.
            var parts = s_Composed.TryGetValue(row.AssetName, out var list) ? list : [row.AssetName];
            missing.AddRange(parts.Where(p => !IsPng(Sprite(p))));
        }

        foreach (var row in Rows<GMBuildInfo>("BuildInfo"))
        {
            // The facility's board picture of level n goes with its icon build_n.
            var n = row.Icon["build_".Length..];
            if (!IsPng(Sprite($"Obstacle/Build_{n}")))
            {
                missing.Add($"Obstacle/Build_{n}");
            }
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void EveryMap_HasATileMap_WithItsSizeAndBothRectanglesInside()
    {
        foreach (var row in Rows<GMMapInfo>("MapInfo"))
        {
            var path = Path.Combine(s_Res, "Map", row.MapName + ".map");
            Assert.True(File.Exists(path), $"missing {path}");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            int width = root.GetProperty("width").GetInt32(), height = root.GetProperty("height").GetInt32();
            // Single also checks the link between the tables: the map's AssetsId must match
            // exactly one entity row, or this throws.
            var picture = Rows<GMEntityInfo>("EntityInfo").Single(e => e.Id == row.AssetsId).AssetName;
            // The tile map's size is that of its board picture in pixels, so the rectangles below
            // are in picture pixels too.
            Assert.Equal((width, height), PngSize(Sprite(picture)));
            foreach (var child in new[] { "Boardline", "Obstacle" })
            {
                // The key is the path of the object in the map, starting with the map's own name.
                // GetProperty throws when the rectangle is missing, which fails the test as well.
                var r = root.GetProperty("rects").GetProperty($"{row.MapName}/{child}/RectangleObject");
                int x = r.GetProperty("x").GetInt32(), y = r.GetProperty("y").GetInt32();
                int w = r.GetProperty("w").GetInt32(), h = r.GetProperty("h").GetInt32();
                Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= width && y + h <= height, $"{row.MapName} {child}");
            }
        }
    }

    [Fact]
    public void EveryMusicAndUiSound_IsAPcmWav()
    {
        var files = Rows<GMMusicInfo>("MusicInfo").Select(r => Path.Combine(s_Res, "Music", r.AssetName + ".wav"))
            .Concat(Rows<GMUISoundInfo>("UISoundInfo").Select(r => Path.Combine(s_Res, "Sounds", "UISound", r.AssetName + ".wav")))
            .ToList();
        // Without this, two empty tables would let the loop pass without checking a file.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            Assert.True(File.Exists(file), $"missing {file}");
            // The offsets below fit a WAV file whose "fmt " chunk directly follows the RIFF
            // header: the format code is at byte 20 (1 is PCM) and the bits per sample at byte 34.
            // A file shorter than 44 bytes throws here.
            var head = File.ReadAllBytes(file).AsSpan(0, 44);
            Assert.True(head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8), file);
            Assert.Equal(1, BitConverter.ToInt16(head[20..22]));
            Assert.Equal(16, BitConverter.ToInt16(head[34..36]));
        }
    }

    [Fact]
    public void AnimalClips_HaveEveryClipTheAnimalsPlay_AndProductFiresComplete()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(s_Res, "Entities", "Clips", "animal.clips.json")));
        var clips = doc.RootElement.GetProperty("clips");
        foreach (var name in new[] { "idle", "run_01", "run_02", "run_03", "run_04", "product" })
        {
            Assert.True(clips.TryGetProperty(name, out var clip), $"missing clip {name}");
            Assert.True(clip.GetProperty("keys").GetArrayLength() >= 2, name);
        }

        Assert.True(clips.GetProperty("idle").GetProperty("loop").GetBoolean());
        var product = clips.GetProperty("product");
        Assert.False(product.GetProperty("loop").GetBoolean());
        // The times are compared exactly, so the event's "t" and the clip's "length" must read as
        // the same float. An event placed slightly before the end does not count.
        Assert.Contains(product.GetProperty("events").EnumerateArray(),
            e => e.GetProperty("name").GetString() == "complete" && e.GetProperty("t").GetSingle() == product.GetProperty("length").GetSingle());

        using var hand = JsonDocument.Parse(File.ReadAllText(Path.Combine(s_Res, "Entities", "Clips", "hand.clips.json")));
        Assert.True(hand.RootElement.GetProperty("clips").TryGetProperty("wait_1", out _));
    }

    private static string Sprite(string shortName) => Path.Combine(s_Res, "Entities", "Sprite", shortName + ".png");

    /// <summary>
    /// Parses a shipped table as the given row type and returns its rows. A parse failure stops the
    /// calling test with the parser's own message.
    /// </summary>
    private static IReadOnlyList<T> Rows<T>(string table)
        where T : DataRowBase, new()
    {
        var text = File.ReadAllText(Path.Combine(s_Res, "DataTables", table + ".txt"));
        Assert.True(DataTableParser.TryParseText<T>(table, text, null, out var parsed, out var error), error);
        return parsed.GetAllDataRows();
    }

    /// <summary>
    /// Gives false for a missing file or a width of zero. A file that exists without the PNG
    /// signature fails the assertion in PngSize instead, so it ends the test at once and does not
    /// join the caller's list of missing names.
    /// </summary>
    private static bool IsPng(string path) => File.Exists(path) && PngSize(path).Width > 0;

    private static (int Width, int Height) PngSize(string path)
    {
        // A PNG starts with an 8-byte signature, followed by the IHDR chunk, which holds the width
        // at byte 16 and the height at byte 20, both big-endian. These 24 bytes are therefore
        // enough, and a shorter file throws.
        var head = File.ReadAllBytes(path).AsSpan(0, 24);
        Assert.True(head[1..4].SequenceEqual("PNG"u8), $"{path} is not a PNG");
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..20]),
            System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..24]));
    }
}
