namespace Fendal.Game.Tests;

/// <summary>The login sends the WeChat side's one-time code with a stored open id, and nothing without one.</summary>
public sealed class LoginAuthCodeTests
{
    [Theory]
    [InlineData("oWxStored", "0123456789abcdef0123456789abcdef")]
    [InlineData("", null)]
    public void Login_CarriesTheBridgesCode_OnlyForAStoredOpenId(string openId, string? expectedCode)
    {
        var http = new ScriptedHttp();
        using var game = new GameHarness(http: http);
        game.Bridge.Returns["getWeChatAuthCode"] = "0123456789abcdef0123456789abcdef";
        game.App.Services.Setting.SetObject(PlayerService.LoginInfoKey, new LoginInfo { playerId = "p-1", mOpenId = openId }, PlayerJson.LoginInfo);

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
            Assert.Equal(openId, Assert.Single(asked).Args[0]);
        }
    }
}
