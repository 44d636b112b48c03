/*
 * Exercises binding a WeChat identity to the player's account, where the server's playerLogin
 * answer decides whether the binding holds. Both theories share the ServerAnswers rows: a
 * WalletGame opens CoohForm, the row's answer replaces the scripted playerLogin answer,
 * BindingButton is tapped, and the test hands the identity to loginSuccess as the platform would.
 * The first theory looks at the request, the form, the money and the tip. The second holds the
 * answer back to watch uploads in the meantime, then starts a second run on the same data folder
 * to see which identity was stored.
 */
using Fendal.TestUtils;

namespace Fendal.Game.Tests.Wallet;

public sealed class WeChatBindingTests
{
    private const string Login = "{\"openid\":\"wx-bound\",\"iconurl\":\"\",\"name\":\"小明\"}";

    /// <summary>
    /// Columns are the answer, whether the binding holds, and the tip expected. Only the first row
    /// carries both this player's id and the open id just sent. The second lacks the open id, the
    /// third names another player, and the last is an error with no player data.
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
        // 100 differs from the 500 and 99999 in the answers, so the money check at the end shows
        // whether a refused answer leaked into the login data.
        game.Login.mMoney = 100;
        game.Game.Bridge.Returns["getWeChatAuthCode"] = "one-time-code";
        var form = game.Open<CoohForm>(UIFormId.CoohForm);
        var loginsBefore = game.Sent("playerLogin").Count();
        // Set only after the form is open, so the start-up login gets the scripted server's normal
        // answer. Null leaves other commands to the script.
        game.Wallet = r => r.Command == "playerLogin" ? answer : null;

        game.Tap(form, "BindingButton");
        Assert.Contains(game.Game.Bridge.Calls, c => c.Method == "onLogin");
        GameEntry.SDK.loginSuccess(Login);
        game.Settle();

        // The start-up logins are skipped by count, and Single also fails if one binding sends two
        // logins.
        var sent = game.Sent("playerLogin").Skip(loginsBefore).Single();
        Assert.Equal("wx-bound", OpenIdOf(sent));
        Assert.Equal("one-time-code", AuthCodeOf(sent));
        Assert.Equal(bound, form.CoohRecordButton!.ActiveSelf);
        Assert.Equal(!bound, form.BindingButton!.ActiveSelf);
        Assert.Equal(bound ? "wx-bound" : string.Empty, game.Login.mOpenId);
        Assert.Equal(bound ? "小明" : "游客", form.PlayerName!.Value);
        Assert.Equal(FakeGameServer.PlayerId, game.Login.mPlayerId);
        Assert.Equal(bound ? 500 : 100, game.Login.mMoney);
        Assert.Equal(tip is not null, game.Asked(UIFormId.TipForm, tip));
        Assert.Contains(60008, game.Game.AnalyticsIds());
    }

    [Theory]
    [MemberData(nameof(ServerAnswers))]
    public void TheBridgesIdentity_IsUploadedAndSentAgain_OnlyWhenTheServerHoldsIt(string answer, bool bound, string? tip)
    {
        const string Picture = "http://127.0.0.1:7008/avatar/wx-bound.png";
        using var data = new TempFolder();
        var server = new FakeGameServer();
        // Asynchronous continuations keep SetResult from running the waiting transport code inline
        // on the test's thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Taken before Script is replaced, because the new delegate falls back to it; reading the
        // property inside the delegate would call the delegate itself.
        var script = server.Http.Script;
        int uploadsBefore;
        using (var game = new WalletGame(data.Path, server))
        {
            // Installed after the run has reached home, otherwise the start-up login would be held
            // by the gate too.
            server.Http.Script = r => r.Url == Picture ? Reply.Bytes(ImageHttp.Picture)
                : r.Command == "playerLogin" ? script(r) with { Gate = gate.Task }
                : script(r);
            game.Game.Bridge.Returns["getWeChatAuthCode"] = "one-time-code";
            var form = game.Open<CoohForm>(UIFormId.CoohForm);
            var home = (HomeForm)game.Game.App.Services.UI.GetUIForm(UIFormId.HomeForm)!;
            uploadsBefore = game.Sent("uploadData").Count();
            game.Wallet = r => r.Command == "playerLogin" ? answer : null;

            game.Game.Step("bind an account whose answer the server holds back", () =>
            {
                game.Tap(form, "BindingButton");
                GameEntry.SDK.loginSuccess("{\"openid\":\"wx-bound\",\"iconurl\":\"" + Picture + "\",\"name\":\"小明\"}");
            });
            // Frames wait for the login to reach the script, never for the answer it holds.
            game.Game.Until("the binding login waits for the server", () => server.Http.Held == 1);
            game.Game.Step("save the record meanwhile, as play does", () => PlayerService.Instance.SaveUserDataMust());
            game.Game.Frames(5);
            // While the login is unanswered the saved record must stay on the device, since it
            // could carry an identity the server then refuses.
            Assert.Equal(uploadsBefore, game.Sent("uploadData").Count());

            gate.SetResult();
            game.Settle();

            var uploads = game.Sent("uploadData").Skip(uploadsBefore).Select(r => r.Envelope).ToList();
            Assert.NotEmpty(uploads);
            Assert.All(uploads, u => Assert.Equal(bound, u.Contains("小明", StringComparison.Ordinal) && u.Contains(Picture, StringComparison.Ordinal)));
            // The open id, picture and name stand or fall together in the login info, the record
            // and the login data; a refused row leaves three empty strings.
            var kept = bound ? ("wx-bound", Picture, "小明") : (string.Empty, string.Empty, string.Empty);
            var info = PlayerService.Instance.GetLoginInfo;
            var record = PlayerService.Instance.UserData;
            Assert.Equal(kept, (info.mOpenId, info.mHeadUrl, info.mName));
            Assert.Equal(kept, (record.OpenId, record.PlayerIcon, record.PlayerName));
            Assert.Equal(kept, (game.Login.mOpenId, game.Login.mHeadUrl, game.Login.mName));
            Assert.Equal(bound ? "小明" : "游客", home.mPlayerName!.Value);
            // Refused rows wait for the picture as well, so the guest icon is checked after the
            // download had its chance to replace it.
            game.Game.Until("the picture is had", () => AsyncImageDownload.Instance.DownloadCount > 0 && game.Game.Services.WebRequest.RunningCount == 0);
            game.Game.Frames(3);
            Assert.Equal(!bound, IsGuest(form.HeadIcon!));
            Assert.Equal(!bound, IsGuest(home.mPlayerIcon!));
            Assert.Equal(tip is not null, game.Asked(UIFormId.TipForm, tip));
        }

        // The server and its request list outlive the first run, so its logins are counted here
        // and skipped below. The gate is already open, so the next start-up login is not held.
        var loginsBefore = server.Http.Requests.Count(r => r.Command == "playerLogin");
        using (var next = new WalletGame(data.Path, server))
        {
            var login = Data(next.Sent("playerLogin").Skip(loginsBefore).First());
            Assert.Equal(
                bound ? ("wx-bound", Picture, "小明") : (string.Empty, string.Empty, string.Empty),
                (login.GetProperty("mOpenId").GetString(), login.GetProperty("mHeadUrl").GetString(), login.GetProperty("mName").GetString()));
        }
    }

    private static bool IsGuest(Fendal.Engine.Image image) => image.Sprite!.Name.Contains("home_touxiang_1", StringComparison.Ordinal);

    private static string OpenIdOf(SentRequest request) => Data(request).GetProperty("mOpenId").GetString()!;

    private static string AuthCodeOf(SentRequest request) => Data(request).GetProperty("mAuthCode").GetString()!;

    private static System.Text.Json.JsonElement Data(SentRequest request)
    {
        using var envelope = System.Text.Json.JsonDocument.Parse(request.Envelope);
        // The clone stays readable after the using declaration disposes the document; the element
        // itself would not.
        return envelope.RootElement.GetProperty("data").Clone();
    }
}
