using Microsoft.Extensions.Time.Testing;

namespace Fendal.Server.Tests;

public sealed class IdentityTests
{
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("not-a-player")]
    public async Task LoginWithAnEmptyOrUnknownId_CreatesANewPlayer_WithA128BitId(string playerId)
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        client.PlayerId = playerId;

        var first = await client.LoginAsync();
        using var other = server.Client("device-2");
        var second = await other.LoginAsync();

        Assert.Equal(1, first.GetProperty("mNewUser").GetInt32());
        Assert.Matches("^[0-9a-f]{32}$", client.PlayerId);
        Assert.NotEqual(playerId, client.PlayerId);
        Assert.NotEqual(client.PlayerId, other.PlayerId);
        Assert.Equal(0, first.GetProperty("mMoney").GetInt32());
        Assert.Equal(1, second.GetProperty("mNewUser").GetInt32());
    }

    [Fact]
    public async Task ReturningPlayer_IsAnsweredAsReturning_OnceARecordIsStored()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        await client.LoginAsync();
        var id = client.PlayerId;
        await client.SendAsync("uploadData", new { mGold = 5 });

        var again = await client.LoginAsync();

        Assert.Equal(id, client.PlayerId);
        Assert.Equal(0, again.GetProperty("mNewUser").GetInt32());
    }

    [Fact]
    public async Task WeChatOpenId_AnswersItsAccount_OnAnotherDevice()
    {
        await using var server = await TestServer.StartAsync();
        using var phone = server.Client("phone");
        await phone.LoginAsync();
        var bound = await phone.LoginAsync(openId: "wx-open-1", name: "阿猪");
        await phone.WalletAsync("addCooh", 1);

        using var tablet = server.Client("tablet");
        var answer = await tablet.LoginAsync(openId: "wx-open-1");

        Assert.Equal("wx-open-1", bound.GetProperty("mOpenId").GetString());
        Assert.Equal(phone.PlayerId, tablet.PlayerId);
        Assert.Equal("阿猪", answer.GetProperty("mName").GetString());
        Assert.Equal(TestTables.LevelReward, answer.GetProperty("mMoney").GetInt32());
    }

    [Fact]
    public async Task AccountCreation_IsLimitedPerAddressAndPerDevice_WhileReturningPlayersStillLogIn()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(
            settings: new Dictionary<string, string?> { ["Fendal:AddressAccountsPerHour"] = "3", ["Fendal:DeviceAccountsPerDay"] = "2" },
            time: time);

        using var a1 = server.Client("device-a");
        using var a2 = server.Client("device-a");
        using var a3 = server.Client("device-a");
        using var b1 = server.Client("device-b");
        using var c1 = server.Client("device-c");
        var created = new[] { await TryLoginAsync(a1), await TryLoginAsync(a2), await TryLoginAsync(a3), await TryLoginAsync(b1), await TryLoginAsync(c1) };
        var returning = await TryLoginAsync(a1);
        time.Advance(TimeSpan.FromMinutes(21));
        var laterOnC = await TryLoginAsync(c1);
        var laterOnA = await TryLoginAsync(a3);

        // Device a: two, the third refused by its device; b takes the address's third; c is refused by the address.
        Assert.Equal([0, 0, 6, 0, 6], created);
        Assert.Equal(0, returning);
        Assert.Equal(0, laterOnC);
        Assert.Equal(6, laterOnA);
    }

    /// <summary>0 for a login that answered a player, else the error code.</summary>
    private static async Task<int> TryLoginAsync(GameClient client)
    {
        var data = (await client.SendAsync("playerLogin", new { playerId = client.PlayerId })).GetProperty("data");
        if (GameClient.IsFailure(data))
        {
            return data.GetProperty("error").GetInt32();
        }

        client.PlayerId = data.GetProperty("mPlayerId").GetString()!;
        return 0;
    }

    [Theory]
    [InlineData("uploadData", "")]
    [InlineData("findData", "")]
    [InlineData("addCooh", "0123456789abcdef0123456789abcdef")]
    [InlineData("outCooh", "0123456789abcdef0123456789abcdef")]
    [InlineData("getCooh", "x\" or 1=1 --")]
    [InlineData("uploadData", "0123456789abcdef0123456789abcdef")]
    public async Task PlayerCommand_WithAnUnknownPlayerId_IsRefused(string command, string playerId)
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        client.PlayerId = playerId;

        var answer = await client.PostRawAsync(command + ".action", GameClient.Escape("requestMsg=" + client.Envelope(command, "{\"value\":1201}", 1)));

        Assert.True(GameClient.IsFailure(answer.GetProperty("data")));
    }
}
