/*
 * Checks the wallet rules through the server's own commands: which rewards are paid and how often,
 * when a debit or cash-out is refused, and what an operator's decision on a cash-out does to the
 * balance. Each test starts its own server on a given store, logs a player in, earns money by an
 * uploaded record or gets it from GrantAsync, and compares the answers in sequence. As each answer
 * carries the running balance, the order of the calls is part of what is expected. Tests that
 * depend on the day move a fake clock, and the concurrent ones send from many clients under one
 * player id.
 */
using Fendal.Server.Protocol;
using Fendal.Server.Storage;
using Fendal.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Server.Tests;

/// <summary>
/// WalletAsync answers the new balance, or -1 when refused, so 0 is a success that emptied the
/// wallet. ClaimAsync answers a pair in which either the balance or the error code is null.
/// </summary>
public sealed class WalletTests
{
    /// <summary>
    /// 02:00 UTC is 10:00 in the server's UTC+8 day, so advancing by minutes stays within the day
    /// and advancing by one day lands on the next.
    /// </summary>
    private static FakeTimeProvider Time() => new(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Level 3 pays 300 a time and map reward 1002 pays 500. The map claims still go through after
    /// level 3 has used up its two, so the limit counts per reward: 600 + 500 = 1100, then 1600.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task LevelAndMapRewards_AreCreditedTwice_AndRefusedTheThirdTime(string store)
    {
        var time = Time();
        await using var server = await TestServer.StartAsync(store, time: time);
        using var client = server.Client();
        await client.LoginAsync();
        time.Advance(TimeSpan.FromMinutes(5));
        Assert.True(await client.UploadAsync(new TestRecord { Level = 6 }.ToJson()));

        var levels = new[] { await client.ClaimAsync(3), await client.ClaimAsync(3), await client.ClaimAsync(3) };
        var maps = new[] { await client.ClaimAsync(1002), await client.ClaimAsync(1002), await client.ClaimAsync(1002) };

        Assert.Equal([(300, null), (600, null), (null, (int)ErrorCode.DailyLimitReached)], levels);
        Assert.Equal([(1100, null), (1600, null), (null, (int)ErrorCode.DailyLimitReached)], maps);
    }

    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task SigninReward_PaysTheRecordsSigninCountOnce_WithItsDouble(string store)
    {
        // 15:59 UTC is 23:59 in UTC+8: two minutes later is the next server day.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 15, 59, 0, TimeSpan.Zero));
        // The server and the SigninAt values below read the same fake clock, so the sign-in falls
        // on the day the server sees.
        await using var server = await TestServer.StartAsync(store, time: time);
        using var client = server.Client();
        await client.LoginAsync();
        Assert.True(await client.UploadAsync(new TestRecord { Signins = 1, SigninAt = time.GetUtcNow().ToUnixTimeMilliseconds() }.ToJson()));

        (int?, int?)[] today = [await client.ClaimAsync(101), await client.ClaimAsync(101), await client.ClaimAsync(101), await client.ClaimAsync(102)];
        time.Advance(TimeSpan.FromMinutes(2));
        // With a count of 2, reward 102 pays 60 (60 to 120), while 101 is now refused as NotEarned
        // rather than for its limit: the reward has to match the record's count.
        Assert.True(await client.UploadAsync(new TestRecord { Signins = 2, SigninAt = time.GetUtcNow().ToUnixTimeMilliseconds() }.ToJson()));
        (int?, int?)[] tomorrow = [await client.ClaimAsync(101), await client.ClaimAsync(102)];

        Assert.Equal([(30, null), (60, null), (null, (int)ErrorCode.DailyLimitReached), (null, (int)ErrorCode.NotEarned)], today);
        Assert.Equal([(null, (int)ErrorCode.NotEarned), (120, null)], tomorrow);
    }

    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task RedEnvelopeRows_StopAtTheDailyCap(string store)
    {
        // The cap is set to 3 so that four claims reach it: 201 pays 10, 202 pays 20, 201 pays 10
        // again, and the next is refused at 40.
        await using var server = await TestServer.StartAsync(store, new Dictionary<string, string?> { ["Fendal:HbDailyClaims"] = "3" });
        using var client = server.Client();
        await client.LoginAsync();
        Assert.True(await client.UploadAsync(new TestRecord { Guide = 4 }.ToJson()));

        (int?, int?)[] answers = [await client.ClaimAsync(201), await client.ClaimAsync(202), await client.ClaimAsync(201), await client.ClaimAsync(201)];

        Assert.Equal([(10, null), (30, null), (40, null), (null, (int)ErrorCode.DailyLimitReached)], answers);
    }

    /// <summary>
    /// Starts from 500. The refused calls must leave the balance alone, or the later 300 and 0
    /// would not come out.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Debits_NeedTheBalance_AndUnknownValuesChangeNothing(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        using var client = server.Client();
        await client.LoginAsync();
        await server.GrantAsync(client.PlayerId, 500);

        // 501 is one more than the balance. int.MinValue has no positive counterpart in 32 bits,
        // so a check that simply negates it would overflow. A value of 0 is refused too, and -300
        // may take the balance to exactly 0.
        int[] answers =
        [
            await client.WalletAsync("addCooh", -501),
            await client.WalletAsync("addCooh", int.MinValue),
            await client.WalletAsync("addCooh", 0),
            await client.WalletAsync("addCooh", -200),
            await client.WalletAsync("addCooh", -300),
            await client.WalletAsync("addCooh", -1),
        ];
        var unknown = await client.ClaimAsync(999);

        Assert.Equal([-1, -1, -1, 300, 0, -1], answers);
        Assert.Equal((null, (int)ErrorCode.NotEarned), unknown);
    }

    /// <summary>
    /// Walks through the conditions one by one, from 5000: no openId bound, an unknown option, a
    /// paid cash-out of 3000, then a second one on the same day.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task CashOut_ChecksBindingOptionBalanceAndDay_AndRecordsTheRequest(string store)
    {
        var time = Time();
        await using var server = await TestServer.StartAsync(store, time: time);
        using var client = server.Client();
        await client.LoginAsync();
        await server.GrantAsync(client.PlayerId, 5000);

        var unbound = await client.WalletAsync("outCooh", 1201);
        // Logging in again with an openId binds it to the same player, which is what lets option
        // 1201 through below.
        await client.LoginAsync(openId: "wx-cash");
        var unknownOption = await client.WalletAsync("outCooh", 1299);
        var first = await client.WalletAsync("outCooh", 1201);
        var sameDay = await client.WalletAsync("outCooh", 1203);
        // On the next day both options are still refused with 2000 left; 1201 alone needs 3000.
        time.Advance(TimeSpan.FromDays(1));
        var optionAgain = await client.WalletAsync("outCooh", 1201);
        var tooMuch = await client.WalletAsync("outCooh", 1203);
        var login = await client.LoginAsync();
        var records = (await client.SendAsync("getCooh")).GetProperty("data").GetProperty("mRecordItems");

        Assert.Equal([-1, -1, 5000 - TestTables.Option1Need, -1, -1, -1], new[] { unbound, unknownOption, first, sameDay, optionAgain, tooMuch });
        Assert.Equal(1, login.GetProperty("mNewPlayerCooh1").GetInt32());
        // The paid cash-out was yesterday's and today's attempts were refused, so the daily mark
        // is back to 0 while the mark for option 1 stays.
        Assert.Equal(0, login.GetProperty("mDailyCooh").GetInt32());
        Assert.Equal(1, records.GetArrayLength());
        Assert.Equal(TestTables.Option1Need, records[0].GetProperty("mMoney").GetInt32());
        // 0 is a request not yet decided; an approved one shows 1 and a rejected one -1.
        Assert.Equal(0, records[0].GetProperty("mType").GetInt32());
        Assert.Equal("2026-03-01 10:00:00", records[0].GetProperty("mOutTime").GetString());
    }

    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task ConcurrentCashOuts_OfTheSameBalance_CannotBothSucceed(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        using var setup = server.Client();
        await setup.LoginAsync(openId: "wx-race");

        // 3000 red envelopes: exactly one of option 1 (3000) or a concurrent twin can be paid.
        await server.GrantAsync(setup.PlayerId, 3000);

        // Eight clients with their own device ids act as one player by taking over the PlayerId,
        // so they compete for a single balance without logging in.
        var clients = Enumerable.Range(0, 8).Select(i => new GameClient(server.BaseUrl, "d" + i) { PlayerId = setup.PlayerId }).ToList();
        var answers = await Task.WhenAll(clients.Select(c => c.WalletAsync("outCooh", 1201)));
        clients.ForEach(c => c.Dispose());

        // The winner's answer is 0 because 3000 - 3000 leaves nothing; the other seven get -1.
        Assert.Single(answers, a => a == 0);
        Assert.Equal(7, answers.Count(a => a == -1));
        var store2 = server.Handle.Services.GetRequiredService<IGameStore>();
        Assert.Single(await store2.ListCashOutsAsync(setup.PlayerId, 10, CancellationToken.None));
    }

    /// <summary>
    /// The balance goes 4000, 1000, back to 4000 by the refund, then 1000 for good. A second
    /// decision on the same request returns false and moves no money, whichever way it goes.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task RejectedCashOut_IsRefunded_ApprovedOneIsNot_AndEachDecidesOnce(string store)
    {
        var time = Time();
        await using var server = await TestServer.StartAsync(store, time: time);
        using var client = server.Client();
        await client.LoginAsync(openId: "wx-refund");
        await server.GrantAsync(client.PlayerId, 4000);

        var storeApi = server.Handle.Services.GetRequiredService<IGameStore>();
        // The server's own clock, which follows the fake time, so the decisions carry the same day
        // as the commands around them.
        var clock = server.Handle.Services.GetRequiredService<ServerClock>();
        Assert.Equal(1000, await client.WalletAsync("outCooh", 1201));
        var rejected = (await storeApi.ListCashOutsAsync(client.PlayerId, 1, CancellationToken.None))[0];
        Assert.True(await storeApi.DecideCashOutAsync(rejected.Id, false, "风控", clock.Today, clock.NowMillis, CancellationToken.None));
        Assert.False(await storeApi.DecideCashOutAsync(rejected.Id, true, string.Empty, clock.Today, clock.NowMillis, CancellationToken.None));
        var afterRefund = await client.LoginAsync();

        time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1000, await client.WalletAsync("outCooh", 1201));
        // The list is newest first, so a limit of 1 gives the request just made and not the
        // rejected one.
        var approved = (await storeApi.ListCashOutsAsync(client.PlayerId, 1, CancellationToken.None))[0];
        Assert.True(await storeApi.DecideCashOutAsync(approved.Id, true, string.Empty, clock.Today, clock.NowMillis, CancellationToken.None));
        Assert.False(await storeApi.DecideCashOutAsync(approved.Id, false, "late", clock.Today, clock.NowMillis, CancellationToken.None));
        var records = (await client.SendAsync("getCooh")).GetProperty("data").GetProperty("mRecordItems");
        var final = await client.LoginAsync();

        Assert.Equal(4000, afterRefund.GetProperty("mMoney").GetInt32());
        // The refund also clears the mark for option 1, so the player may take 1201 again.
        Assert.Equal(0, afterRefund.GetProperty("mNewPlayerCooh1").GetInt32());
        Assert.Equal(1000, final.GetProperty("mMoney").GetInt32());
        Assert.Equal(1, records[0].GetProperty("mType").GetInt32());
        Assert.Equal(-1, records[1].GetProperty("mType").GetInt32());
        Assert.Equal("风控", records[1].GetProperty("mCause").GetString());
        var ledger = await storeApi.LedgerAsync(client.PlayerId, 500, CancellationToken.None);
        // The refund has a ledger row of its own: 4000 - 3000 + 3000 - 3000 = 1000.
        Assert.Equal(final.GetProperty("mMoney").GetInt32(), ledger.Sum(e => e.Amount));
        Assert.All(ledger, e => Assert.True(e.Balance >= 0));
    }

    /// <summary>
    /// Level 4 pays 400, so among ten claims at once two succeed, with 400 and 800, in whatever
    /// order they arrive.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task ConcurrentClaims_OfOneReward_CreditItTwiceAtMost(string store)
    {
        var time = Time();
        await using var server = await TestServer.StartAsync(store, time: time);
        using var setup = server.Client();
        await setup.LoginAsync();
        time.Advance(TimeSpan.FromMinutes(5));
        Assert.True(await setup.UploadAsync(new TestRecord { Level = 4 }.ToJson()));

        var clients = Enumerable.Range(0, 10).Select(i => new GameClient(server.BaseUrl, "d" + i) { PlayerId = setup.PlayerId }).ToList();
        var answers = await Task.WhenAll(clients.Select(c => c.ClaimAsync(4)));
        clients.ForEach(c => c.Dispose());

        // A refused claim has a null balance, which compares as false here and is skipped by Max
        // below.
        Assert.Equal(2, answers.Count(a => a.Balance > 0));
        Assert.Equal(800, answers.Max(a => a.Balance));
        Assert.Equal(8, answers.Count(a => a.Error == (int)ErrorCode.DailyLimitReached));
    }
}
