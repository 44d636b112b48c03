/*
 * Follows one cash-out from request to refusal on each store, reading the getCooh answer before
 * and after. The decision is written straight through IGameStore, with the day and time taken from
 * the server's clock, which runs on the test's fake time.
 */
using Fendal.Server.Storage;
using Fendal.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Server.Tests;

/// <summary>What the records answer tells the game about its requests and the balance they left.</summary>
public sealed class CashOutRecordsTests
{
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Records_CarryTheDecisionTimeTheReason_AndTheBalanceAfterARefund(string store)
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(store, time: time);
        using var client = server.Client();
        await client.LoginAsync(openId: "wx-records");
        await server.GrantAsync(client.PlayerId, 4000);

        Assert.Equal(1000, await client.WalletAsync("outCooh", 1201));
        // Must be read before the decision: it is the only view of the request while its decision
        // time is still blank.
        var pending = (await client.SendAsync("getCooh")).GetProperty("data");
        var storeApi = server.Handle.Services.GetRequiredService<IGameStore>();
        var clock = server.Handle.Services.GetRequiredService<ServerClock>();
        var id = (await storeApi.ListCashOutsAsync(client.PlayerId, 1, CancellationToken.None))[0].Id;
        time.Advance(TimeSpan.FromMinutes(90));
        // False refuses the request and returns its 3000 to the wallet, which brings the balance
        // from 1000 back to 4000.
        Assert.True(await storeApi.DecideCashOutAsync(id, false, "账号异常", clock.Today, clock.NowMillis, CancellationToken.None));
        var decided = (await client.SendAsync("getCooh")).GetProperty("data");

        Assert.Equal(1000, pending.GetProperty("mMoney").GetInt32());
        Assert.Equal(string.Empty, pending.GetProperty("mRecordItems")[0].GetProperty("mCoohTime").GetString());
        Assert.Equal(4000, decided.GetProperty("mMoney").GetInt32());
        var record = decided.GetProperty("mRecordItems")[0];
        Assert.Equal(-1, record.GetProperty("mType").GetInt32());
        // Times are shown eight hours ahead of UTC: requested at 02:00 UTC reads 10:00, and the
        // decision 90 minutes later reads 11:30.
        Assert.Equal("2026-03-01 10:00:00", record.GetProperty("mOutTime").GetString());
        Assert.Equal("2026-03-01 11:30:00", record.GetProperty("mCoohTime").GetString());
        Assert.Equal("账号异常", record.GetProperty("mCause").GetString());
    }
}
