using Fendal.Server.Protocol;
using Fendal.Server.Wallet;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Server.Tests;

/// <summary>
/// Red envelopes follow the record the server holds, on the shipped tables, for every kind of claim: nothing without
/// uploaded progress, exactly what a record shows once, and a forged record on a young account held for the operator.
/// </summary>
public sealed class ClaimTests
{
    private static readonly DateTimeOffset s_Start = new(2026, 3, 2, 1, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// One kind: the reward ids a script tries, what a player shows half an hour in (a level-12 player of three maps)
    /// and the claims that player makes, the ones that pay, and the id a forged record shows.
    /// </summary>
    private sealed record Kind(int[] Ids, Func<long, TestRecord> Record, int[] Claims, int[] Paid, int Forged);

    private static readonly TestRecord s_Level12 = new() { Level = 12, Guide = 4 };

    private static readonly Dictionary<string, Kind> s_Kinds = new()
    {
        ["level"] = new([.. Enumerable.Range(2, 49)], _ => s_Level12, [.. Enumerable.Range(2, 49).SelectMany(l => new[] { l, l, l })], [.. Enumerable.Range(2, 11).SelectMany(l => new[] { l, l })], 50),
        ["map"] = new([.. Enumerable.Range(1001, 10)], _ => s_Level12, [.. Enumerable.Range(1001, 10).SelectMany(m => new[] { m, m, m })], [1002, 1002, 1003, 1003], 1010),
        ["sign-in"] = new([101, 102, 103, 104, 105], now => s_Level12 with { Signins = 1, SigninAt = now }, [101, 101, 101, 102, 103, 104, 105], [101, 101], 105),
        ["achievement"] = new([.. Enumerable.Range(401, 19)], _ => s_Level12 with { Achievements = [101, 102, 127] }, [.. Enumerable.Range(401, 19).SelectMany(a => new[] { a, a, a })], [401, 401, 402, 402, 411, 411], 410),
        ["task"] = new([.. Enumerable.Range(301, 6)], now => s_Level12 with { Tasks = [2, 5, 8], TaskAt = now }, [.. Enumerable.Range(301, 6).SelectMany(t => new[] { t, t, t })], [301, 301, 303, 303, 304, 304], 306),
        ["flying box"] = new([206, 210], _ => s_Level12, [.. Enumerable.Repeat(210, 23)], [.. Enumerable.Repeat(210, 22)], 210),
        ["treasure"] = new([201, 205], now => s_Level12 with { Treasures = 3, TreasureAt = now - 60_000 }, [.. Enumerable.Repeat(205, 7)], [.. Enumerable.Repeat(205, 6)], 205),
        ["wheel"] = new([211, 212], now => s_Level12 with { Spins = 4, WheelAt = now }, [.. Enumerable.Repeat(212, 9)], [.. Enumerable.Repeat(212, 8)], 212),
        ["steal"] = new([213, 214], now => s_Level12 with { Spins = 2, WheelAt = now }, [.. Enumerable.Repeat(214, 5)], [.. Enumerable.Repeat(214, 4)], 214),
    };

    public static TheoryData<string, string> StoresAndKinds()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in new[] { "Sqlite", "Postgres" })
        {
            foreach (var kind in s_Kinds.Keys)
            {
                data.Add(store, kind);
            }
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(StoresAndKinds))]
    public async Task EachKind_PaysWhatTheStoredRecordShows_Once_AndHoldsWhatAForgedOneShows(string store, string kind)
    {
        var c = s_Kinds[kind];
        var time = new FakeTimeProvider(s_Start);
        await using var server = await TestServer.StartAsync(store, TestServer.ShippedTables(), time);
        var amounts = Amounts();

        // A script that never plays: a new account, then every reward id of the kind.
        using var script = server.Client("script-device-0001");
        await script.LoginAsync();
        var nothing = new List<int?>();
        foreach (var id in c.Ids.Concat(c.Ids))
        {
            nothing.Add((await script.ClaimAsync(id)).Error);
        }

        // A player half an hour in shows the progress of the kind; it pays once, with its double, and nothing more.
        using var player = server.Client("player-device-0001");
        await player.LoginAsync();
        time.Advance(TimeSpan.FromMinutes(30));
        Assert.True(await player.UploadAsync(c.Record(time.GetUtcNow().ToUnixTimeMilliseconds()).ToJson()));
        var paid = new List<int>();
        var refused = new List<int?>();
        foreach (var id in c.Claims)
        {
            var (balance, error) = await player.ClaimAsync(id);
            if (balance is not null)
            {
                paid.Add(id);
            }
            else
            {
                refused.Add(error);
            }
        }

        // A forged record of level 50 three minutes into a new account: stored, marked, its claims held.
        using var forger = server.Client("forger-device-0001");
        await forger.LoginAsync();
        time.Advance(TimeSpan.FromMinutes(3));
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.True(await forger.UploadAsync((TestRecord.Everything(50, 30, now) with { Achievements = [.. Enumerable.Range(101, 44)] }).ToJson()));
        var forged = await forger.ClaimAsync(c.Forged);
        var stored = (await forger.SendAsync("findData")).GetProperty("data");
        var review = await server.ProgressAsync(forger.PlayerId);

        Assert.All(nothing, e => Assert.Equal((int)ErrorCode.NotEarned, e));
        Assert.Equal(0, (await script.LoginAsync()).GetProperty("mMoney").GetInt32());
        Assert.Equal(c.Paid, paid);
        Assert.All(refused, e => Assert.Contains(e, new int?[] { (int)ErrorCode.NotEarned, (int)ErrorCode.DailyLimitReached }));
        Assert.Equal(c.Paid.Sum(id => amounts[id]), (await player.LoginAsync()).GetProperty("mMoney").GetInt32());
        Assert.False((await server.ProgressAsync(player.PlayerId)).UnderReview);
        Assert.Equal((null, (int)ErrorCode.HeldForReview), forged);
        Assert.Equal(50, stored.GetProperty("mUnluckMaxLevel").GetInt32());
        Assert.Contains(review.Reasons, r => r.StartsWith("level 50 ", StringComparison.Ordinal));
        Assert.Equal(0, (await forger.LoginAsync()).GetProperty("mMoney").GetInt32());
    }

    /// <summary>Each reward id's red envelopes, from the shipped tables as the game reads them.</summary>
    private static Dictionary<int, long> Amounts()
    {
        var tables = GameTables.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources", "DataTables"));
        var amounts = tables.HbRows.ToDictionary(r => r.Id, r => (long)r.RewardNum);
        foreach (var row in tables.Enemies)
        {
            amounts[row.Id] = row.UnlockHB;
        }

        foreach (var row in tables.Maps)
        {
            amounts[row.Id] = row.UpgradeHN;
        }

        foreach (var row in tables.Signins)
        {
            amounts[row.RewardId] = row.RewardNum;
        }

        return amounts;
    }
}
