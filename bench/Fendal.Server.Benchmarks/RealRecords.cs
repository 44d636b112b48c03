using System.IO.Compression;
using System.Text.Json;

namespace Fendal.Server.Benchmarks;

/// <summary>
/// Records the game made: the uploads of two bot runs (every video, never leaving and coming back daily) from the
/// first minute to level 50, 9 to 11 KB each, about 3 KB compressed. A worker's player sends a ring of them, one
/// after the other, so each upload differs from the one before as a player's do.
/// </summary>
internal static class RealRecords
{
    private const string FileName = "bot-uploads.jsonl.gz";
    private static readonly Lazy<string[]> s_all = new(Read);

    public static IReadOnlyList<string> All => s_all.Value;

    /// <summary>Upload bodies for one player: <paramref name="count"/> records starting at a place of the player's own.</summary>
    public static byte[][] Bodies(string playerId, int player, int count)
    {
        var all = All;
        return [.. Enumerable.Range(0, count).Select(k => Load.Body("uploadData", all[((player * 7) + (k * 5)) % all.Count], playerId))];
    }

    public static double AverageBytes => All.Average(r => System.Text.Encoding.UTF8.GetByteCount(r));

    private static string[] Read()
    {
        var path = Path.Combine(AppContext.BaseDirectory, FileName);
        using var file = File.OpenRead(path);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var reader = new StreamReader(gzip);
        var records = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            using var upload = JsonDocument.Parse(line);
            records.Add(upload.RootElement.GetProperty("record").GetRawText());
        }

        return [.. records];
    }
}
