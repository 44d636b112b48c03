/*
 * Checks the command endpoint's wire format from outside: escaping, accepted form variants, size,
 * rate and time limits, and the error envelope that answers a refusal. Each test starts its own
 * server, often with one limit lowered through the settings so that it is quickly reached.
 * Well-formed commands go through GameClient.SendAsync; bodies it would not build go through
 * PostRawAsync, which itself insists on status 200, JSON and a "responseMsg". A refusal therefore
 * shows in the data's "error" member and not in the HTTP status. One test speaks over a raw socket
 * and reads its answer with ReadResponseAsync.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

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
        // A minute either way allows for a slow run, while a value in milliseconds would fall far
        // outside.
        Assert.InRange(seconds, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
        Assert.False(GameClient.IsFailure(data));
    }

    [Fact]
    public async Task EscapedBody_WithBracketsAndReservedCharacters_RoundTripsThroughLoginAndRecord()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        // Holds both a "]" and a literal "#[". The first travels as "#[" and comes back as "]";
        // the second looks the same on the wire and comes back as "]" too, hence the Replace in
        // the expected names.
        const string Name = "小猪 ]a+b&c=d?e%f#[g\"h";

        var login = await client.LoginAsync(name: Name);
        // The nested arrays put real JSON brackets through the same replacement; reading MapId
        // back shows that the structure survived.
        var record = new { mGold = 3000.5, mName = Name, mMapDatas = new[] { new { Id = 1001, MapBoxInfos = new[] { new { Level = 1, MapId = 1001 } } } } };
        var stored = (await client.SendAsync("uploadData", record)).GetProperty("data");
        var found = (await client.SendAsync("findData")).GetProperty("data");

        Assert.Equal(Name.Replace("#[", "]", StringComparison.Ordinal), login.GetProperty("mName").GetString());
        Assert.Equal(1, stored.GetProperty("value").GetInt32());
        Assert.Equal(Name.Replace("#[", "]", StringComparison.Ordinal), found.GetProperty("mName").GetString());
        Assert.Equal(1001, found.GetProperty("mMapDatas")[0].GetProperty("MapBoxInfos")[0].GetProperty("MapId").GetInt32());
    }

    /// <summary>
    /// An unknown command, then values that are text, too large for an int (its maximum is
    /// 2147483647), fractional or missing, and an open id that is a number.
    /// </summary>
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
        // Logging in first rules out an unknown player as the reason for the refusal.
        await client.LoginAsync();

        var answer = await client.PostRawAsync(command + ".action", GameClient.Escape("requestMsg=" + client.Envelope(command, data, 7)));

        Assert.Equal("7", answer.GetProperty("timestamp").GetString());
        Assert.True(GameClient.IsFailure(answer.GetProperty("data")));
    }

    /// <summary>
    /// In order: no requestMsg field, text that is not JSON, an array as root, a number as "data",
    /// an empty body, and a path without ".action".
    /// </summary>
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

        // PostRawAsync fails on any status but 200 and on any content type but JSON, which covers
        // the "never a page" part.
        var answer = await client.PostRawAsync(path, body);

        Assert.True(GameClient.IsFailure(answer.GetProperty("data")));
    }

    [Fact]
    public async Task OrdinaryFormEncoding_AndABasePath_AreAccepted()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        var envelope = client.Envelope("time", "{}", 3);

        // Here the "=" stays literal and the hex digits are upper case, unlike GameClient.Escape,
        // which writes "%3d". The envelope still carries "#[" for "]".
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

        // The name alone is twice the 1000 bytes allowed. Reading mGold afterwards shows that the
        // refused upload did not replace the first record.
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

        // 13 + 10,000 bytes against a cap of 4096. PostRawAsync still requires status 200, so the
        // refusal must come as an envelope and not as a 413.
        var answer = await client.PostRawAsync("uploadData.action", "requestMsg%3d" + new string('a', 10_000));

        Assert.True(GameClient.IsFailure(answer.GetProperty("data")));
    }

    [Fact]
    public async Task FindSW_AnswersTheConfiguredSwitches()
    {
        // The last part of the key becomes mId and the setting's value becomes mValue; the answer
        // lists just these two, in the order of their ids.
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

        // A burst of 3 lets at most 3 of the 10 calls through at once, leaving 7 refusals. Asking
        // for 5 leaves room for permits that return, one a second, while the loop runs.
        Assert.True(failures >= 5, failures.ToString(CultureInfo.InvariantCulture));
    }
    // A lone UTF-16 half cannot be written back as UTF-8 or stored in PostgreSQL: every text field refuses it.
    public static TheoryData<string, string, string> LoneSurrogates => new()
    {
        { "Sqlite", "playerLogin", "{\"mName\":\"\\ud800\"}" },
        { "Sqlite", "playerLogin", "{\"mHeadUrl\":\"a\\udc00b\",\"mName\":\"x\"}" },
        { "Sqlite", "uploadData", "{\"mName\":\"ok\",\"mMapDatas\":[{\"Tip\":\"\\ud83d\"}]}" },
        { "Sqlite", "uploadData", "{\"\\udfff\":1}" },
        { "Sqlite", "addCooh", "{\"value\":1,\"note\":\"\\udbff\"}" },
        { "Sqlite", "time", "{}" },
        { "Postgres", "playerLogin", "{\"mName\":\"\\ud800\"}" },
        { "Postgres", "uploadData", "{\"mName\":\"\\udfff\"}" },
    };

    [SkippableTheory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task LoneSurrogate_InAnyTextField_IsRefusedAsBadData(string store, string command, string data)
    {
        await using var server = await TestServer.StartAsync(store);
        // Creates a valid player whose id the tested client borrows, so a refusal cannot be put
        // down to an unknown id.
        using var setup = server.Client();
        await setup.LoginAsync();

        // The envelope's own text fields count too: the "time" case carries the half in its device id.
        using var client = server.Client(command == "time" ? "dev\\ud800ice" : "device-1");
        client.PlayerId = setup.PlayerId;
        var answer = await client.PostRawAsync(command + ".action", GameClient.Escape("requestMsg=" + client.Envelope(command, data, 4)));

        Assert.Equal(4, answer.GetProperty("data").GetProperty("error").GetInt32());
        using var check = server.Client();
        check.PlayerId = setup.PlayerId;
        // This player has only logged in, and findData must still answer that there is no record:
        // a refused upload stored nothing.
        Assert.Equal(7, (await check.SendAsync("findData")).GetProperty("data").GetProperty("error").GetInt32());
    }

    [Fact]
    public async Task BodyStillArriving_AfterTheTimeLimit_IsAnsweredWithTheErrorEnvelope()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:RequestTimeoutSeconds"] = "1" });
        // A raw socket is needed because HttpClient would not leave a body shorter than its
        // Content-Length hanging.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, server.BaseUrl.Port);
        using var stream = tcp.GetStream();

        // Headers promise 1000 bytes; 20 arrive and the rest never does while the server's clock runs out.
        var head = "POST /time.action HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 1000\r\n\r\nrequestMsg%3d%7b%22com";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // Guards the test itself: if no answer comes, the read is cancelled after 30 seconds
        // instead of waiting forever.
        using var reading = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var response = await ReadResponseAsync(stream, reading.Token);

        Assert.StartsWith("HTTP/1.1 200", response.Head, StringComparison.Ordinal);
        using var document = JsonDocument.Parse(response.Body);
        Assert.Equal(9, document.RootElement.GetProperty("responseMsg").GetProperty("data").GetProperty("error").GetInt32());
    }

    /// <summary>Reads one HTTP/1.1 answer with a Content-Length from a raw connection.</summary>
    internal static async Task<(string Head, string Body)> ReadResponseAsync(Stream stream, CancellationToken cancellationToken)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        // Each pass decodes everything received so far and looks for the blank line before reading
        // more, so it does not matter how the answer is split into chunks.
        while (true)
        {
            var text = Encoding.UTF8.GetString(buffer.ToArray());
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                var head = text[..end];
                var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                // Without a Content-Length the body counts as empty.
                var length = lengthLine is null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
                // The byte offset where the body starts, the blank line's four bytes included.
                // With 100 ASCII characters of head this is 104, and a length of 50 needs 154
                // bytes in the buffer.
                var bodyBytes = Encoding.UTF8.GetByteCount(text[..(end + 4)]);
                if (buffer.Count - bodyBytes >= length)
                {
                    return (head, Encoding.UTF8.GetString(buffer.ToArray(), bodyBytes, length));
                }
            }

            var read = await stream.ReadAsync(chunk, cancellationToken);
            // Zero bytes mean the server closed the connection. What has arrived is returned as
            // the head with an empty body, so the caller's checks fail with that text in view.
            if (read == 0)
            {
                return (text, string.Empty);
            }

            buffer.AddRange(chunk.AsSpan(0, read).ToArray());
        }
    }
}
