/*
 * Checks two ways in which the server keeps a device's data. In the first test an owner logs in
 * with a secret and uploads a record, then a second client with the same device id but no player
 * id tries to get that account back. In the second a player sends more set-aside records than are
 * kept, and the store is read directly to see which remain, in what order and in what form.
 */
using System.Text.Json;
using Fendal.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Fendal.Server.Tests;

/// <summary>
/// The server as the last backup of a device: a device that lost its settings finds its own account again by its
/// installation's secret, and records a player set aside are kept with the account.
/// </summary>
public sealed class DeviceRecordTests
{
    private const string Device = "0123456789abcdef0123456789abcdef";
    private const string Secret = "secret-of-the-installation-0123456789abcdef";
    private const string OtherSecret = "secret-someone-made-up-0123456789abcdef-xyz";

    /// <summary>
    /// The first two rows meet the conditions on each store. Every other row changes one thing: no
    /// restore flag, another secret, or none.
    /// </summary>
    [SkippableTheory]
    [InlineData("Sqlite", Secret, 1, true)]
    [InlineData("Postgres", Secret, 1, true)]
    [InlineData("Sqlite", Secret, 0, false)]
    [InlineData("Sqlite", OtherSecret, 1, false)]
    [InlineData("Sqlite", null, 1, false)]
    public async Task ADeviceThatLostItsSettings_FindsItsOwnAccountByItsSecret_OnlyWithThatSecretAndOnlyWhenItSaysSo(string store, string? secret, int restore, bool found)
    {
        await using var server = await TestServer.StartAsync(store, TestServer.StoreSettings(store));
        using var owner = new GameClient(server.BaseUrl, Device) { DeviceSecret = Secret };
        await owner.LoginAsync();
        await owner.SendAsync("uploadData", new { mGold = 30 });

        using var lost = new GameClient(server.BaseUrl, Device);
        // Sent by hand because LoginAsync has no mRestore field.
        var answer = (await lost.SendAsync("playerLogin", new { playerId = string.Empty, mDeviceSecret = secret, mRestore = restore })).GetProperty("data");

        var playerId = answer.GetProperty("mPlayerId").GetString();
        Assert.Equal(found, playerId == owner.PlayerId);
        Assert.Equal(found ? 0 : 1, answer.GetProperty("mNewUser").GetInt32());
    }

    [Fact]
    public async Task KeepData_KeepsTheNewestSetAsideRecordsOfAKnownPlayer_AsTheirBytes()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        await client.LoginAsync();
        for (var i = 0; i < 12; i++)
        {
            var kept = (await client.SendAsync("keepData", new { mGold = i, mName = "小明" })).GetProperty("data");
            Assert.Equal(1, kept.GetProperty("value").GetInt32());
        }

        using var stranger = server.Client("device-2");
        // This id has the right form but belongs to nobody, so the refusal is about an unknown
        // player.
        stranger.PlayerId = "0123456789abcdef0123456789abcdef";
        Assert.True(GameClient.IsFailure((await stranger.SendAsync("keepData", new { mGold = 1 })).GetProperty("data")));

        var records = await server.Handle.Services.GetRequiredService<IGameStore>().KeptRecordsAsync(client.PlayerId, 100, CancellationToken.None);
        // Records 0 to 11 were sent and ten remain, newest first: Range(2, 10) is 2 to 11,
        // reversed to 11 down to 2. The read asks for 100, so the cut at ten is not made by its
        // limit.
        Assert.Equal(Enumerable.Range(2, 10).Reverse(), records.Select(r => JsonDocument.Parse(r).RootElement.GetProperty("mGold").GetInt32()));
        Assert.Contains("\"mName\":\"小明\"", records[0], StringComparison.Ordinal);
    }
}
