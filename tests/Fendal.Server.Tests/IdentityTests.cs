/*
 * Checks which account a login reaches and what it takes to bind an open id to one. Most tests
 * start a server of their own and log in through GameClient. LoginAsync stores the answered id in
 * PlayerId, so comparing two clients' PlayerId tells whether they share an account, and a client's
 * next login is that of a returning player. An open id counts only with a one-time code, which
 * comes from IssueCodeAsync or, for a device and its secret, from wechat/authorize through
 * AuthorizeAsync. A login whose open id is refused still succeeds, but without that open id.
 */
using System.Net;
using Fendal.TestUtils;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Server.Tests;

public sealed class IdentityTests
{
    /// <summary>
    /// The empty, the well-formed but unknown and the malformed id all lead to the same result: a
    /// new account under an id the server chose, never the one that was sent.
    /// </summary>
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
        // 32 hexadecimal digits of 4 bits each make the 128 bits.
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
        // The record is stored between the two logins because mNewUser is expected to be 0 only
        // for a player who has one.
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
        // The first login left a player id in the client, so this one binds the open id to that
        // existing account.
        var bound = await phone.LoginAsync(openId: "wx-open-1", name: "阿猪");
        await phone.WalletAsync("addCooh", 1);

        using var tablet = server.Client("tablet");
        // The tablet sends neither a player id nor a name, so the account, the name and the
        // balance in the answer can only have come through the open id.
        var answer = await tablet.LoginAsync(openId: "wx-open-1");

        Assert.Equal("wx-open-1", bound.GetProperty("mOpenId").GetString());
        Assert.Equal(phone.PlayerId, tablet.PlayerId);
        Assert.Equal("阿猪", answer.GetProperty("mName").GetString());
        Assert.Equal(TestTables.LevelReward, answer.GetProperty("mMoney").GetInt32());
    }

    [Fact]
    public async Task AccountCreation_IsLimitedPerAddressAndPerDevice_WhileReturningPlayersStillLogIn()
    {
        // The clock stands still until the test advances it, so the five logins below count as
        // made at the same moment however slowly they run.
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
        // This client kept the id of its account, so its login creates nothing and passes although
        // both limits are used up.
        var returning = await TryLoginAsync(a1);
        // Three accounts an hour is one every 20 minutes, so after 21 minutes the address has room
        // for one again, well before the hour is over. Device c takes it. Device a, at two a day,
        // is still refused.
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

        // Only a successful login stores an id. A refused client keeps its empty one, so its next
        // try asks for a new account again.
        client.PlayerId = data.GetProperty("mPlayerId").GetString()!;
        return 0;
    }

    /// <summary>
    /// Tries an open id without a code, with an invented code, and with a real code that was issued
    /// for another open id. None may reach the phone's account or its money.
    /// </summary>
    [Fact]
    public async Task OpenIdAlone_OrWithABadCode_DoesNotLogIntoItsAccount()
    {
        await using var server = await TestServer.StartAsync();
        using var phone = server.Client("phone");
        await phone.LoginAsync();
        await phone.LoginAsync(openId: "wx-victim");
        await phone.WalletAsync("addCooh", 1);

        // A client made directly has no CodeSource, so its login sends the open id with an empty
        // code.
        using var bare = new GameClient(server.BaseUrl, "script-1");
        var alone = await bare.LoginAsync(openId: "wx-victim");
        using var forged = new GameClient(server.BaseUrl, "script-2");
        var badCode = await forged.LoginAsync(openId: "wx-victim", authCode: "0123456789abcdef0123456789abcdef");
        using var otherCode = new GameClient(server.BaseUrl, "script-3");
        var codeOfAnother = await otherCode.LoginAsync(openId: "wx-victim", authCode: await server.IssueCodeAsync("wx-script"));

        // The logins are not refused as a whole: each gets a different account, with no open id
        // and no money.
        foreach (var (client, answer) in new[] { (bare, alone), (forged, badCode), (otherCode, codeOfAnother) })
        {
            Assert.NotEqual(phone.PlayerId, client.PlayerId);
            Assert.Equal(string.Empty, answer.GetProperty("mOpenId").GetString());
            Assert.Equal(0, answer.GetProperty("mMoney").GetInt32());
        }

        // Unbound, a scripted account cannot ask for a cash-out.
        Assert.Equal(-1, await bare.WalletAsync("outCooh", 1201));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ARefusedOpenId_BringsNoneOfItsNameOrPicture_IntoTheAccount(bool returning)
    {
        // Both cases are needed because the profile could enter in two places: when the account is
        // created by this very login, and when an existing one is updated.
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        if (returning)
        {
            await client.LoginAsync();
        }

        // Sent by hand because LoginAsync leaves the picture address empty, and here it must hold
        // something that could be taken over.
        var refused = (await client.SendAsync("playerLogin", new
        {
            playerId = client.PlayerId,
            mOpenId = "wx-refused",
            mName = "小明",
            mHeadUrl = "http://127.0.0.1:7008/avatar/wx-refused.png",
            mAuthCode = "0123456789abcdef0123456789abcdef",
        })).GetProperty("data");
        client.PlayerId = refused.GetProperty("mPlayerId").GetString()!;
        // This login sends no name or picture, so what it answers is what the server stored, not
        // an echo of the request.
        var next = await client.LoginAsync();

        foreach (var answer in new[] { refused, next })
        {
            Assert.Equal(
                (string.Empty, string.Empty, string.Empty),
                (answer.GetProperty("mOpenId").GetString(), answer.GetProperty("mName").GetString(), answer.GetProperty("mHeadUrl").GetString()));
        }
    }

    [Fact]
    public async Task AuthCode_IsSingleUse_AndExpires()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:AuthCodeSeconds"] = "60" }, time: time);
        using var phone = server.Client("phone");
        var code = await server.IssueCodeAsync("wx-once");
        var first = await phone.LoginAsync(openId: "wx-once", authCode: code);

        using var replay = new GameClient(server.BaseUrl, "tablet");
        // The code was used up by the phone's login, so the same open id and code now lead to a
        // new account.
        var reused = await replay.LoginAsync(openId: "wx-once", authCode: code);
        var late = await server.IssueCodeAsync("wx-once");
        // One second past the 60 that a code lives.
        time.Advance(TimeSpan.FromSeconds(61));
        using var slow = new GameClient(server.BaseUrl, "laptop");
        var expired = await slow.LoginAsync(openId: "wx-once", authCode: late);
        using var tablet = new GameClient(server.BaseUrl, "tablet-2");
        // A fresh code after the two failures still reaches the phone's account, so a refused code
        // does no harm to the open id itself.
        var fresh = await tablet.LoginAsync(openId: "wx-once", authCode: await server.IssueCodeAsync("wx-once"));

        Assert.Equal("wx-once", first.GetProperty("mOpenId").GetString());
        Assert.NotEqual(phone.PlayerId, replay.PlayerId);
        Assert.Equal(string.Empty, reused.GetProperty("mOpenId").GetString());
        Assert.NotEqual(phone.PlayerId, slow.PlayerId);
        Assert.Equal(string.Empty, expired.GetProperty("mOpenId").GetString());
        Assert.Equal(phone.PlayerId, tablet.PlayerId);
        Assert.Equal("wx-once", fresh.GetProperty("mOpenId").GetString());
    }

    /// <summary>
    /// Both secrets are well formed, so when OtherSecret is refused the reason is that it does not
    /// match, not its form.
    /// </summary>
    private const string Device = "0123456789abcdef0123456789abcdef";
    private const string Secret = "secret-of-the-installation-0123456789abcdef";
    private const string OtherSecret = "secret-someone-made-up-0123456789abcdef-xyz";

    [Fact]
    public async Task AuthorizationEndpoint_GivesTheDevicesOpenIdWithACode_ThatBindsItsAccount()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        var issued = await AuthorizeAsync(http, Device, Secret);
        // Asking twice must give the same open id, as it depends on the device, but a different
        // code each time.
        var again = await AuthorizeAsync(http, Device, Secret);
        using var client = server.Client(Device);
        client.DeviceSecret = Secret;
        await client.LoginAsync();
        // Uses the first code, which must still work although a second was issued after it.
        var login = await client.LoginAsync(openId: issued.OpenId, authCode: issued.Code);

        Assert.Equal(WeChat.StandInOpenId.For(Device), issued.OpenId);
        Assert.Equal(issued.OpenId, again.OpenId);
        Assert.NotEqual(issued.Code, again.Code);
        Assert.DoesNotContain(Device, issued.OpenId, StringComparison.Ordinal);
        Assert.Equal(issued.OpenId, login.GetProperty("mOpenId").GetString());
    }

    /// <summary>
    /// Each row is malformed in one respect: a short device id, then a secret that is absent,
    /// empty, only 20 characters long, or made of characters that are not accepted. A null secret
    /// leaves the field out of the form, while "" sends it empty.
    /// </summary>
    [Theory]
    [InlineData("short", Secret)]
    [InlineData(Device, null)]
    [InlineData(Device, "")]
    [InlineData(Device, "too-short-0123456789")]
    [InlineData(Device, "not a secret: spaces and ünïcode 0123456789")]
    public async Task AuthorizationEndpoint_RefusesAMalformedDeviceOrSecret(string device, string? secret)
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        Assert.Equal(HttpStatusCode.BadRequest, (await AuthorizeAsync(http, device, secret, expectCode: false)).Status);
    }

    /// <summary>
    /// Someone who knows a device id (it travels in every request) but not the installation's secret gets no code
    /// for its open id, cannot log into its account and cannot take the device's secret over.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task AMadeUpDeviceId_GetsNoCode_AndNoLoginIntoItsAccount_WithoutTheSecret(string store)
    {
        await using var server = await TestServer.StartAsync(store, TestServer.StoreSettings(store));
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var owner = new GameClient(server.BaseUrl, Device) { DeviceSecret = Secret };
        // The device's first login brings the secret along. From here on the device is tied to it,
        // and the requests with another secret are measured against it.
        await owner.LoginAsync();
        var issued = await AuthorizeAsync(http, Device, Secret);
        await owner.LoginAsync(openId: issued.OpenId, authCode: issued.Code);
        await owner.WalletAsync("addCooh", 1);

        var wrongSecret = await AuthorizeAsync(http, Device, OtherSecret, expectCode: false);
        var noSecret = await AuthorizeAsync(http, Device, null, expectCode: false);
        using var script = new GameClient(server.BaseUrl, Device) { DeviceSecret = OtherSecret };
        // The script has the right device id and open id and lacks only the secret and a valid
        // code, so it ends up in a new, empty account.
        var scripted = await script.LoginAsync(openId: issued.OpenId, authCode: "0123456789abcdef0123456789abcdef");
        // Asked again after the script has logged in with its own secret, to show that this login
        // did not replace the owner's.
        var afterwards = await AuthorizeAsync(http, Device, OtherSecret, expectCode: false);
        var ownerStill = await AuthorizeAsync(http, Device, Secret);

        // The two refusals differ: a well-formed secret that does not match is forbidden, while a
        // request without one is a bad request.
        Assert.Equal((HttpStatusCode.Forbidden, HttpStatusCode.BadRequest), (wrongSecret.Status, noSecret.Status));
        Assert.Null(wrongSecret.Code);
        Assert.NotEqual(owner.PlayerId, script.PlayerId);
        Assert.Equal((string.Empty, 0), (scripted.GetProperty("mOpenId").GetString(), scripted.GetProperty("mMoney").GetInt32()));
        Assert.Equal(HttpStatusCode.Forbidden, afterwards.Status);
        Assert.Equal(issued.OpenId, ownerStill.OpenId);
    }

    [Fact]
    public async Task AnOlderClient_WithoutASecret_StillLogsInByPlayerId_AndBindsNothing()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var current = new GameClient(server.BaseUrl, Device) { DeviceSecret = Secret };
        await current.LoginAsync();
        await current.SendAsync("uploadData", new { mGold = 5, mUnluckMaxLevel = 1 });
        await current.WalletAsync("addCooh", 1);

        // No DeviceSecret is set, so the login sends null for it, and the player id alone
        // identifies the account.
        using var older = new GameClient(server.BaseUrl, Device) { PlayerId = current.PlayerId };
        // The open id goes out without a code. The login must still reach the account by its
        // player id, and the open id in the answer must stay empty.
        var login = await older.LoginAsync(openId: WeChat.StandInOpenId.For(Device));

        Assert.Equal(current.PlayerId, older.PlayerId);
        Assert.Equal((0, TestTables.LevelReward, string.Empty), (login.GetProperty("mNewUser").GetInt32(), login.GetProperty("mMoney").GetInt32(), login.GetProperty("mOpenId").GetString()));
        // The login without a secret must not have erased the stored one, so the device still gets
        // its code.
        Assert.Equal(HttpStatusCode.OK, (await AuthorizeAsync(http, Device, Secret)).Status);
    }

    /// <summary>
    /// An account bound to the stand-in before installations had secrets: no code is given for its open id until a
    /// login by its own player id brings the installation's secret; another player's login cannot set one for it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task AnAccountFromBeforeSecrets_TakesTheFirstSecret_FromItsOwnLoginByPlayerId(string store)
    {
        await using var server = await TestServer.StartAsync(store, TestServer.StoreSettings(store));
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var openId = WeChat.StandInOpenId.For(Device);
        using var owner = server.Client(Device);
        await owner.LoginAsync();
        // Binds the open id while the client has no secret, which produces an account in the state
        // that the test is about.
        await owner.LoginAsync(openId: openId);

        // Even the secret that will later be accepted is refused now, because nothing has yet tied
        // it to the bound account.
        var beforeAnyLogin = await AuthorizeAsync(http, Device, Secret, expectCode: false);
        using var script = new GameClient(server.BaseUrl, Device) { DeviceSecret = OtherSecret };
        // The script sends the device id and a secret but no player id, so it gets an account of
        // its own, and its secret must not count for the owner's open id.
        await script.LoginAsync();
        var afterScript = await AuthorizeAsync(http, Device, OtherSecret, expectCode: false);
        owner.DeviceSecret = Secret;
        // The owner's player id and the secret arrive together here, and this is what ties the
        // secret to the account. It has to come after the script's attempt, or the test would not
        // show that the script was too early to matter.
        var upgraded = await owner.LoginAsync();
        var forOwner = await AuthorizeAsync(http, Device, Secret);
        var forScript = await AuthorizeAsync(http, Device, OtherSecret, expectCode: false);

        Assert.Equal((HttpStatusCode.Forbidden, HttpStatusCode.Forbidden), (beforeAnyLogin.Status, afterScript.Status));
        Assert.NotEqual(owner.PlayerId, script.PlayerId);
        Assert.Equal(openId, upgraded.GetProperty("mOpenId").GetString());
        Assert.Equal(openId, forOwner.OpenId);
        Assert.Equal(HttpStatusCode.Forbidden, forScript.Status);
    }

    [Theory]
    [InlineData(true, HttpStatusCode.OK)]
    [InlineData(false, HttpStatusCode.NotFound)]
    public async Task AuthorizationEndpoint_IsOnInTheEmbeddedServer_AndOffInAStandaloneOne(bool embedded, HttpStatusCode expected)
    {
        using var folder = new TempFolder();
        var tables = Path.Combine(folder.Path, "tables");
        TestTables.Write(tables);
        var data = Path.Combine(folder.Path, "data");
        // The two ways of starting return unrelated types. The cast to IAsyncDisposable lets one
        // "await using" stop either, and the URL is then taken from the actual type.
        await using var server = embedded
            ? (IAsyncDisposable)await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = data, Port = 0, Settings = { ["Fendal:TablesFolder"] = tables } })
            : await StandaloneAsync(data, tables);
        var baseUrl = server is EmbeddedServerHandle handle ? handle.BaseUrl : ((Standalone)server).BaseUrl;
        using var http = new HttpClient { BaseAddress = baseUrl };

        Assert.Equal(expected, (await AuthorizeAsync(http, Device, Secret, expectCode: false)).Status);
    }

    [Fact]
    public async Task AuthorizationEndpoint_IsAbsent_WhenTheStandInIsOff()
    {
        // With the setting off the address itself is gone, so even a well-formed request gets 404
        // and not one of the endpoint's own refusals.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Fendal:WeChatStandIn"] = "false" });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        Assert.Equal(HttpStatusCode.NotFound, (await AuthorizeAsync(http, Device, Secret, expectCode: false)).Status);
    }

    /// <summary>
    /// Asks for a code as the device would. By default anything but 200 fails the test at once;
    /// with expectCode false the status is handed back, with an empty open id and a null code, for
    /// the caller to judge.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string OpenId, string? Code)> AuthorizeAsync(HttpClient http, string device, string? secret, bool expectCode = true)
    {
        var fields = new List<KeyValuePair<string, string>> { new("device", device) };
        if (secret is not null)
        {
            fields.Add(new("secret", secret));
        }

        using var answer = await http.PostAsync(new Uri("wechat/authorize", UriKind.Relative), new FormUrlEncodedContent(fields));
        if (expectCode)
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        if (answer.StatusCode != HttpStatusCode.OK)
        {
            return (answer.StatusCode, string.Empty, null);
        }

        using var json = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return (answer.StatusCode, json.RootElement.GetProperty("openid").GetString()!, json.RootElement.GetProperty("code").GetString()!);
    }

    /// <summary>The server as docs/server.md starts it: <c>dotnet run --project src/Fendal.Server</c>, here on a free port.</summary>
    private static async Task<Standalone> StandaloneAsync(string data, string tables)
    {
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--Fendal:DataFolder=" + data, "--Fendal:TablesFolder=" + tables]);
        await app.StartAsync();
        // With port 0 the system picks the port, so the real address is known only after the start
        // and is read back from the server.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Standalone(app, new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal) + "/"));
    }

    /// <summary>
    /// Keeps the application together with its URL and passes disposal on, so that "await using" in
    /// the test stops the server.
    /// </summary>
    private sealed record Standalone(WebApplication App, Uri BaseUrl) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => App.DisposeAsync();
    }

    /// <summary>
    /// The ids are empty, well formed but unknown, or contain a quotation mark. None belongs to a
    /// player, and reading, writing and wallet commands must all answer with a failure.
    /// </summary>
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

        // Posted raw because SendAsync also insists that the command and number are echoed. The
        // envelope inserts the id as it is, so the one with a quotation mark breaks the JSON, and
        // such a request need not be echoed.
        var answer = await client.PostRawAsync(command + ".action", GameClient.Escape("requestMsg=" + client.Envelope(command, "{\"value\":1201}", 1)));

        Assert.True(GameClient.IsFailure(answer.GetProperty("data")));
    }
}
