/*
 * Drives the WeChat binding button through a whole login round trip and checks what the client
 * keeps from each kind of server answer. The test taps the button, plays the SDK's success
 * callback by hand, then compares the request sent with the form, the login data and the tip asked
 * for.
 */
namespace Fendal.Game.Tests.Wallet;

public sealed class WeChatBindingTests
{
    private const string Login = "{\"openid\":\"wx-bound\",\"iconurl\":\"\",\"name\":\"小明\"}";

    /// <summary>
    /// Each row is the server's answer, whether it binds, and the expected tip. The rows cover a
    /// matching account, an empty open id, another player's id and an error.
    /// </summary>
    public static TheoryData<string, bool, string?> ServerAnswers => new()
    {
        { "{\"mPlayerId\":\"" + FakeGameServer.PlayerId + "\",\"mOpenId\":\"wx-bound\",\"mMoney\":500,\"mNewPlayerCooh1\":1}", true, null },
        { "{\"mPlayerId\":\"" + FakeGameServer.PlayerId + "\",\"mOpenId\":\"\",\"mMoney\":500}", false, WeChatBinding.FailedTip },
        { "{\"mPlayerId\":\"another-player\",\"mOpenId\":\"wx-bound\",\"mMoney\":99999}", false, WeChatBinding.OtherAccountTip },
        { "{\"error\":8,\"message\":\"server error\"}", false, WeChatBinding.FailedTip },
    };

    [Theory]
    [MemberData(nameof(ServerAnswers))]
    public void Binding_CountsOnlyWhenTheServerHoldsTheOpenId(string answer, bool bound, string? tip)
    {
        using var game = new WalletGame();
        game.Login.mMoney = 100;
        game.Game.Bridge.Returns["getWeChatAuthCode"] = "one-time-code";
        var form = game.Open<CoohForm>(UIFormId.CoohForm);
        // Reaching the home screen may already have sent logins, so the later Skip leaves just the
        // one the binding sends.
        var loginsBefore = game.Sent("playerLogin").Count();
        game.Wallet = r => r.Command == "playerLogin" ? answer : null;

        game.Tap(form, "BindingButton");
        Assert.Contains(game.Game.Bridge.Calls, c => c.Method == "onLogin");
        GameEntry.SDK.loginSuccess(Login);
        game.Settle();

        var sent = game.Sent("playerLogin").Skip(loginsBefore).Single();
        Assert.Equal("wx-bound", OpenIdOf(sent));
        Assert.Equal("one-time-code", AuthCodeOf(sent));
        Assert.Equal(bound, form.CoohRecordButton!.ActiveSelf);
        Assert.Equal(!bound, form.BindingButton!.ActiveSelf);
        Assert.Equal(bound ? "wx-bound" : string.Empty, game.Login.mOpenId);
        Assert.Equal(bound ? "小明" : "游客", form.PlayerName!.Value);
        Assert.Equal(FakeGameServer.PlayerId, game.Login.mPlayerId);
        // Money starts at 100, so 500 proves the answer was adopted and 100 proves a refused one
        // changed nothing.
        Assert.Equal(bound ? 500 : 100, game.Login.mMoney);
        Assert.Equal(tip is not null, game.Asked(UIFormId.TipForm, tip));
        Assert.Contains(60008, game.Game.AnalyticsIds());
    }

    private static string OpenIdOf(SentRequest request) => Data(request).GetProperty("mOpenId").GetString()!;

    private static string AuthCodeOf(SentRequest request) => Data(request).GetProperty("mAuthCode").GetString()!;

    /// <summary>
    /// Clone detaches the element from the JsonDocument, which is disposed on return; without it
    /// the callers would read a disposed document.
    /// </summary>
    private static System.Text.Json.JsonElement Data(SentRequest request)
    {
        using var envelope = System.Text.Json.JsonDocument.Parse(request.Envelope);
        return envelope.RootElement.GetProperty("data").Clone();
    }
}
