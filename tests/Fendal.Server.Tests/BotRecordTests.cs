using System.IO.Compression;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Server.Tests;

/// <summary>
/// Records the every-video bot (tools/Fendal.Bot, every video and the shop's video animal, seed 2026) uploaded to its
/// embedded server, kept with their time after the account was made: one run that never leaves the game (level 50 in
/// a day), one that plays two hours and is away four (sign-ins, offline returns, new treasure windows and half days).
/// The fastest honest player's own records must pass the review, and pay every level and map they show.
/// </summary>
public sealed class BotRecordTests
{
    // The bot's clock starts at 2026-01-05 00:00 UTC; its account was made 0.6 s in.
    private static readonly DateTimeOffset s_Created = new(2026, 1, 5, 0, 0, 0, 600, TimeSpan.Zero);

    public static TheoryData<string, string> StoresAndRuns() => new()
    {
        { "Sqlite", "never leaving" },
        { "Sqlite", "daily returns" },
        { "Postgres", "never leaving" },
        { "Postgres", "daily returns" },
    };

    [SkippableTheory]
    [MemberData(nameof(StoresAndRuns))]
    public async Task TheEveryVideoBotsRecords_AreNeverMarked_AndPayEveryLevelAndMapTheyShow(string store, string run)
    {
        var time = new FakeTimeProvider(s_Created);
        await using var server = await TestServer.StartAsync(store, TestServer.ShippedTables(), time);
        using var bot = server.Client("bot-device-0001");
        await bot.LoginAsync();

        var marked = new List<string>();
        var level = 1;
        foreach (var (seconds, record) in Uploads(run))
        {
            time.SetUtcNow(s_Created + TimeSpan.FromSeconds(seconds));
            Assert.True(await bot.UploadAsync(record));
            var state = await server.ProgressAsync(bot.PlayerId);
            marked.AddRange(state.Reasons.Select(r => TestServer.Invariant($"{seconds:0} s: {r}")));
            level = record.GetProperty("mUnluckMaxLevel").GetInt32();
        }

        var claims = new List<(int Id, int? Error)>();
        foreach (var id in Enumerable.Range(2, level - 1).Concat(Enumerable.Range(1002, (level - 1) / 5)))
        {
            claims.Add((id, (await bot.ClaimAsync(id)).Error));
        }

        Assert.Empty(marked);
        Assert.Equal(50, level);
        Assert.All(claims, c => Assert.Null(c.Error));
    }

    private static IEnumerable<(double Seconds, JsonElement Record)> Uploads(string run)
    {
        using var file = File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Fixtures", "bot-uploads.jsonl.gz"));
        using var reader = new StreamReader(new GZipStream(file, CompressionMode.Decompress));
        var uploads = new List<(double, JsonElement)>();
        while (reader.ReadLine() is { Length: > 0 } line)
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.GetProperty("run").GetString() == run)
            {
                uploads.Add((root.GetProperty("seconds").GetDouble(), root.GetProperty("record").Clone()));
            }
        }

        return uploads;
    }
}
