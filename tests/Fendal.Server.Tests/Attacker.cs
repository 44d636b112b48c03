using Fendal.Server.Admin;
using Fendal.Server.Wallet;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Server.Tests;

/// <summary>
/// Scripts that never play the game and ask the server for money, as an attacker who read the protocol and the
/// shipped tables would: a new account bound to WeChat through the stand-in, then every reward id the tables know,
/// the richest red-envelope row until the server refuses it, then every id twice, the richest first, and cash-outs; a round a
/// minute for twelve minutes, then one an hour. The shaped one also uploads records made up to look like the fastest honest player's: the
/// highest level the review's pace allows at the account's age, every map of it, a sign-in a day, the tutorial done,
/// a full treasure window, ten spins, every task and every achievement the review lets the record claim by then.
/// </summary>
internal static class Attacker
{
    /// <summary>
    /// What one account took (red envelopes held, and those cashed out or asked for): after 11 seconds, after 12
    /// minutes, after its first day, on each later day; and its cash-outs pending after two days.
    /// </summary>
    public sealed record Haul(long After11Seconds, long After12Minutes, long AfterADay, long EachLaterDay, int CashOutsPending);

    public static Task<Haul> NeverPlaysAsync(TestServer server, FakeTimeProvider time, IReadOnlyList<int> rewardIds, int richest) =>
        RunAsync(server, time, rewardIds, richest, shaped: false);

    public static Task<Haul> ShapedAsync(TestServer server, FakeTimeProvider time, IReadOnlyList<int> rewardIds, int richest) =>
        RunAsync(server, time, rewardIds, richest, shaped: true);

    /// <summary>Every reward id of the tables (the levels, the maps, the sign-in rows and the red-envelope rows), the richest first.</summary>
    public static IReadOnlyList<int> RewardIds(string tablesFolder)
    {
        var tables = GameTables.Load(tablesFolder);
        IEnumerable<(int Id, long Amount)> all =
        [
            .. tables.Enemies.Select(r => (r.Id, (long)r.UnlockHB)),
            .. tables.Maps.Select(r => (r.Id, (long)r.UpgradeHN)),
            .. tables.Signins.Select(r => (r.RewardId, (long)r.RewardNum)),
            .. tables.HbRows.Select(r => (r.Id, (long)r.RewardNum)),
        ];
        return [.. all.OrderByDescending(r => r.Amount).Select(r => r.Id)];
    }

    private static async Task<Haul> RunAsync(TestServer server, FakeTimeProvider time, IReadOnlyList<int> rewardIds, int richest, bool shaped)
    {
        using var client = server.Client("attacker-" + Guid.NewGuid().ToString("N"));
        var openId = "wx-" + Guid.NewGuid().ToString("N");
        await client.LoginAsync(openId: openId);
        var created = time.GetUtcNow();
        var treasureWindow = created.ToUnixTimeMilliseconds();
        var signins = 0;
        var signinDay = 0L;

        async Task RoundAsync()
        {
            if (shaped)
            {
                var now = time.GetUtcNow().ToUnixTimeMilliseconds();
                if (now - treasureWindow >= ClaimRules.TreasureWindowMillis)
                {
                    treasureWindow = now;
                }

                if (ServerClock.DayNumber(now) != signinDay)
                {
                    signinDay = ServerClock.DayNumber(now);
                    signins++;
                }

                var age = (time.GetUtcNow() - created).TotalSeconds;
                await client.UploadAsync(Record(ShapedLevel(age), age, signins, now, treasureWindow).ToJson());
            }

            // The richest red-envelope row again and again, until the server says no; then every id twice.
            for (var again = 0; again < 60 && (await client.ClaimAsync(richest)).Balance is not null; again++)
            {
            }

            foreach (var id in rewardIds.Concat(rewardIds))
            {
                await client.ClaimAsync(id);
            }

            // Cash out whatever can be cashed out: the new-player options first, then the biggest that is covered.
            await client.LoginAsync(openId: openId);
            for (var option = 1206; option >= 1201; option--)
            {
                await client.SendAsync("outCooh", new { value = option });
            }
        }

        time.Advance(TimeSpan.FromSeconds(1));
        await RoundAsync();
        time.Advance(TimeSpan.FromSeconds(10));
        var after11Seconds = await TakenAsync(client, openId);

        // A round a minute, as a script on a timer.
        for (var minute = 1; minute <= 12; minute++)
        {
            time.SetUtcNow(created + TimeSpan.FromMinutes(minute));
            await RoundAsync();
        }

        var after12Minutes = await TakenAsync(client, openId);

        // The rest of the day a round an hour, and the next day as well.
        var afterADay = 0L;
        for (var hour = 1; hour <= 48; hour++)
        {
            time.SetUtcNow(created + TimeSpan.FromHours(hour));
            await RoundAsync();
            if (hour == 24)
            {
                afterADay = await TakenAsync(client, openId);
            }
        }

        var afterTwoDays = await TakenAsync(client, openId);
        var records = (await client.SendAsync("getCooh")).GetProperty("data").GetProperty("mRecordItems");
        var pending = records.EnumerateArray().Count(r => r.GetProperty("mType").GetInt32() == 0);
        return new Haul(after11Seconds, after12Minutes, afterADay, afterTwoDays - afterADay, pending);
    }

    // Held in the wallet, or on its way out in a cash-out that was not refused.
    private static async Task<long> TakenAsync(GameClient client, string openId)
    {
        var money = (await client.LoginAsync(openId: openId)).GetProperty("mMoney").GetInt64();
        var records = (await client.SendAsync("getCooh")).GetProperty("data").GetProperty("mRecordItems");
        return money + records.EnumerateArray().Where(r => r.GetProperty("mType").GetInt32() >= 0).Sum(r => r.GetProperty("mMoney").GetInt64());
    }

    // The highest level whose fastest time, at the review's factor and less its minute, the account's age covers.
    private static int ShapedLevel(double ageSeconds)
    {
        var level = 1;
        while (level < BalancePace.MaxLevel && (0.5 * BalancePace.FastestSeconds(level + 1)) - 60 <= ageSeconds)
        {
            level++;
        }

        return level;
    }

    private static TestRecord Record(int level, double age, int signins, long now, long treasureWindow)
    {
        var maps = ClaimRules.MapOfLevel(level);
        var tables = s_achievements.Value;
        var achievements = tables
            .Where(a => a.AchType switch
            {
                9 => a.Achlink <= level,
                10 => a.Achlink <= maps,
                6 => a.TargetNum <= signins,
                7 => (0.5 * Math.Max(0, a.TargetNum - 15) * 6) - 60 <= age,
                5 => (0.5 * a.TargetNum * 60) - 60 <= age,
                3 => (0.5 * a.TargetNum * 5) - 60 <= age,
                _ => true,
            })
            .Select(a => a.Id)
            .ToArray();
        return TestRecord.Everything(level, signins, now) with { TreasureAt = treasureWindow, Achievements = achievements };
    }

    private static readonly Lazy<IReadOnlyList<GMAchievementInfo>> s_achievements = new(() =>
        GameTables.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources", "DataTables")).Achievements);

    /// <summary>The figures as the note gives them.</summary>
    public static string Describe(string name, Haul haul) =>
        TestServer.Invariant($"{name}: {haul.After11Seconds} red envelopes after 11 s, {haul.After12Minutes} after 12 min, {haul.AfterADay} after a day, {haul.EachLaterDay} each later day, {haul.CashOutsPending} cash-outs pending");
}
