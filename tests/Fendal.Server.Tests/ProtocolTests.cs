using System.Globalization;

namespace Fendal.Server.Tests;

public sealed class ProtocolTests
{
    [Fact]
    public async Task Time_AnswersSecondsSince1970_AsText()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();

        var data = (await client.SendAsync("time")).GetProperty("data");

        var seconds = long.Parse(data.GetProperty("value").GetString()!, CultureInfo.InvariantCulture);
        Assert.InRange(seconds, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
        Assert.False(GameClient.IsFailure(data));
    }

    [Fact]
    public async Task EscapedBody_WithBracketsAndReservedCharacters_RoundTripsThroughLoginAndRecord()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        const string Name = "小猪 ]a+b&c=d?e%f#[g\"h";

        var login = await client.LoginAsync(name: Name);
        var record = new { mGold = 3000.5, mName = Name, mMapDatas = new[] { new { Id = 1001, MapBoxInfos = new[] { new { Level = 1, MapId = 1001 } } } } };
        var stored = (await client.SendAsync("uploadData", record)).GetProperty("data");
        var found = (await client.SendAsync("findData")).GetProperty("data");

        Assert.Equal(Name.Replace("#[", "]", StringComparison.Ordinal), login.GetProperty("mName").GetString());
        Assert.Equal(1, stored.GetProperty("value").GetInt32());
        Assert.Equal(Name.Replace("#[", "]", StringComparison.Ordinal), found.GetProperty("mName").GetString());
        Assert.Equal(1001, found.GetProperty("mMapDatas")[0].GetProperty("MapBoxInfos")[0].GetProperty("MapId").GetInt32());
    }

    [Theory]
    [InlineData("nosuchcommand", "{}")]
    [InlineData("addCooh", "{\"value\":\"5\"}")]
    [InlineData("addCooh", "{\"value\":99999999999}")]
    [InlineData("addCooh", "{\"value\":1e40}")]
    [InlineData("addCooh", "{\"value\":2.5}")]
    [InlineData("outCooh", "{}")]
    [InlineData("playerLogin", "{\"mOpenId\":5}")]
    public async Task RefusedRequest_AnswersTheErrorEnvelope_WithTheEchoedTimestamp(string command, string data)
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        await client.LoginAsync();

        var answer = await client.PostRawAsync(command + ".action", GameClient.Escape("requestMsg=" + client.Envelope(command, data, 7)));

        Assert.Equal("7", answer.GetProperty("timestamp").GetString());
        Assert.True(GameClient.IsFailure(answer.GetProperty("data")));
    }

    [Theory]
    [InlineData("time.action", "other=1")]
    [InlineData("time.action", "requestMsg%3d%7bnot json")]
    [InlineData("time.action", "requestMsg%3d%5b1%5d")]
    [InlineData("time.action", "requestMsg%3d%7b%22data%22%3a5%7d")]
    [InlineData("time.action", "")]
    [InlineData("notanaction", "requestMsg%3d%7b%7d")]
    public async Task MalformedRequest_AnswersAnErrorEnvelope_NeverAPage(string path, string body)
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();

        var answer = await client.PostRawAsync(path, body);

        Assert.True(GameClient.IsFailure(answer.GetProperty("data")));
    }

    [Fact]
    public async Task OrdinaryFormEncoding_AndABasePath_AreAccepted()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        var envelope = client.Envelope("time", "{}", 3);

        var answer = await client.PostRawAsync("pvtk/api/time.action", "requestMsg=" + Uri.EscapeDataString(envelope));

        Assert.Equal("3", answer.GetProperty("timestamp").GetString());
        Assert.False(GameClient.IsFailure(answer.GetProperty("data")));
    }

    [Fact]
    public async Task OversizedRecord_IsRefused_AndTheStoredOneStays()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:MaxRecordBytes"] = "1000" });
        using var client = server.Client();
        await client.LoginAsync();
        await client.SendAsync("uploadData", new { mGold = 1 });

        var refused = (await client.SendAsync("uploadData", new { mName = new string('x', 2000) })).GetProperty("data");
        var found = (await client.SendAsync("findData")).GetProperty("data");

        Assert.True(GameClient.IsFailure(refused));
        Assert.Equal(1, found.GetProperty("mGold").GetInt32());
    }

    [Fact]
    public async Task BodyBeyondTheCap_IsRefusedWithTheEnvelope()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:MaxBodyBytes"] = "4096" });
        using var client = server.Client();

        var answer = await client.PostRawAsync("uploadData.action", "requestMsg%3d" + new string('a', 10_000));

        Assert.True(GameClient.IsFailure(answer.GetProperty("data")));
    }

    [Fact]
    public async Task FindSW_AnswersTheConfiguredSwitches()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:Switches:1"] = "1", ["Fendal:Switches:4"] = "7" });
        using var client = server.Client();

        var value = (await client.SendAsync("findSW")).GetProperty("data").GetProperty("value");

        Assert.Equal(2, value.GetArrayLength());
        Assert.Equal(1, value[0].GetProperty("mId").GetInt32());
        Assert.Equal(1, value[0].GetProperty("mValue").GetInt32());
        Assert.Equal(7, value[1].GetProperty("mValue").GetInt32());
    }

    [Fact]
    public async Task PlayerRateLimit_RefusesTheExcess_WithAnErrorEnvelope()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:PlayerPermitsPerSecond"] = "1", ["Fendal:PlayerBurst"] = "3" });
        using var client = server.Client();
        await client.LoginAsync();

        var failures = 0;
        for (var i = 0; i < 10; i++)
        {
            failures += GameClient.IsFailure((await client.SendAsync("findData")).GetProperty("data")) ? 1 : 0;
        }

        Assert.True(failures >= 5, failures.ToString(CultureInfo.InvariantCulture));
    }
}
