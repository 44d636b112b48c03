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
