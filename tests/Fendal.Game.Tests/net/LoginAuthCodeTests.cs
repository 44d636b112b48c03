/*
 * Runs the start-up chain with the bridge's answers and the stored login info set beforehand, then
 * reads the decoded playerLogin request. One test looks only at the request and at whether the
 * bridge was asked for a code. The other goes on to the first upload and checks what the settings
 * and the log hold afterwards.
 */
namespace Fendal.Game.Tests;

/// <summary>
/// The login sends the WeChat side's one-time code with a stored open id, and nothing without one, and the
/// installation's secret when the native side keeps one; neither is kept in the settings.
/// </summary>
public sealed class LoginAuthCodeTests
{
    [Theory]
    [InlineData("oWxStored", "0123456789abcdef0123456789abcdef")]
    [InlineData("", null)]
    public void Login_CarriesTheBridgesCode_OnlyForAStoredOpenId(string openId, string? expectedCode)
    {
        var http = new ScriptedHttp();
        using var game = new GameHarness(http: http);
        // The bridge offers a code in both cases, so only the stored open id can decide whether
        // the login carries one.
        game.Bridge.Returns["getWeChatAuthCode"] = "0123456789abcdef0123456789abcdef";
        game.App.Services.Setting.SetObject(PlayerService.LoginInfoKey, new LoginInfo { playerId = "p-1", mOpenId = openId }, PlayerJson.LoginInfo);

        // The transport's default script answers with a server error, so the test waits for the
        // request to be sent and not for a login to succeed.
        game.Until("the login request is sent", () => http.Requests.Any(r => r.Command == "playerLogin"), seconds: 60);

        var login = http.Requests.First(r => r.Command == "playerLogin").Decoded;
        var asked = game.Bridge.Calls.Where(c => c.Method == "getWeChatAuthCode").ToList();
        if (expectedCode is null)
        {
            Assert.DoesNotContain("mAuthCode", login, StringComparison.Ordinal);
            Assert.Empty(asked);
        }
        else
        {
            Assert.Contains("\"mAuthCode\":\"" + expectedCode + "\"", login, StringComparison.Ordinal);
            // Single also proves that the code was asked for just once, with the stored open id as
            // the first argument.
            Assert.Equal(openId, Assert.Single(asked).Args[0]);
        }
    }

    [Fact]
    public void Login_CarriesTheInstallationsSecret_AndNoCodeOrSecretStaysInTheSettings()
    {
        const string Secret = "0f1ea523e31d01c0254141b42fe3715125d047544f0ceb58c39d1500dff5a33a";
        const string Code = "0123456789abcdef0123456789abcdef";
        var server = new FakeGameServer();
        using var game = new GameHarness(http: server.Http);
        game.Bridge.Returns["getWeChatAuthCode"] = Code;
        game.Bridge.Returns["getDeviceSecret"] = Secret;

        // As an earlier version left it: the used code kept with the identity.
        game.App.Services.Setting.SetObject(PlayerService.LoginInfoKey, new LoginInfo { mOpenId = "oWxStored", mAuthCode = "fedcba9876543210fedcba9876543210" }, PlayerJson.LoginInfo);

        // The settings must be read after the login's answer has been processed; right after the
        // request they could still hold the info stored above, with its used code.
        game.Until("the login is answered and the new record uploaded", () => server.Uploads > 0);

        var login = server.Http.Requests.First(r => r.Command == "playerLogin").Decoded;
        var kept = game.App.Services.Setting.GetString(PlayerService.LoginInfoKey);
        // The two members are matched as one piece of text, so their order and the lack of
        // anything between them matter here.
        Assert.Contains("\"mAuthCode\":\"" + Code + "\",\"mDeviceSecret\":\"" + Secret + "\"", login, StringComparison.Ordinal);
        // The player id comes from the server, so finding it shows that the entry was rewritten
        // after the login and that the absences below are not those of an empty entry.
        Assert.Contains(FakeGameServer.PlayerId, kept, StringComparison.Ordinal);
        Assert.DoesNotContain("mAuthCode", kept, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, kept, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, string.Join('\n', game.Log.Lines.Select(l => l.Message)), StringComparison.Ordinal);
    }
}
