/*
 * Drives the real game and the embedded server through two cash-outs, the first approved and the
 * second rejected, and follows the balance from 19800 to 16800, down to 6800 and back to 16800.
 * Until steps frames while a condition is false; OpenForm, Press and the notice check build on it
 * to act as a player would. DecideAsync plays the operator over HTTP between those steps. Both
 * game runs use the same device id, secret, data folder and server, and the test moves the
 * server's clock by hand between them.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Fendal.Desktop.Platform;
using Fendal.Engine;
using Fendal.Server;
using Fendal.TestUtils;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Desktop.Tests;

/// <summary>
/// A cash-out from the game to the operator and back, against the real embedded server: the request made on the
/// cash-out screen, the decision taken through the operator's API, the outcome on the records screen.
/// </summary>
public sealed partial class CashOutFlowTests
{
    private const string DeviceId = "cash-out-flow-device-0001";
    /// <summary>
    /// Held once for the class, so the second run's bridge presents the same secret as the first
    /// and logs in as the same player.
    /// </summary>
    private static readonly DeviceSecret s_Secret = DeviceSecret.New();

    [Fact]
    public async Task ApprovedThenRejected_ShowOnTheRecordsScreen_AndTheRejectionIsRefunded()
    {
        using var serverData = new TempFolder();
        using var gameData = new TempFolder();
        // This clock moves only when the test advances it. Eleven hours take it to 13:00 UTC on
        // the same date, and the later full day to 13:00 on the 26th.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 25, 2, 0, 0, TimeSpan.Zero));
        await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = serverData.Path, Port = 0, Time = time });
        using var operatorApi = OperatorClient(server);

        using (var bridge = new DesktopPlatformBridge(DeviceId, s_Secret, server.BaseUrl.ToString(), analytics: null))
        using (var game = GameRun.Create(Options(gameData.Path, server, bridge)))
        {
            // HasInstance is tested first because the later terms read Instance. An open loading
            // form still counts as waiting, so the test goes on only once that form is gone.
            Until(game, "the game has logged in", () => PlayerService.HasInstance && game.InMainProcedure && PlayerService.Instance.LoginData.mPlayerId.Length > 0 && !Waiting(game));

            // Red envelopes as the game earns them: each map's unlock reward, which the server credits twice once its
            // copy of the record shows the map open, here that of a player at level 46 after eleven hours.
            time.Advance(TimeSpan.FromHours(11));
            var record = PlayerService.Instance.UserData;
            record.UnluckMaxLevel = 46;
            record.MapDatas.ForEach(m => m.Unlock = true);
            // Null means no answer yet. A failure sets false, which ends the wait and fails the
            // assertion at once instead of running into the time limit. The claims below depend on
            // the server's copy of the record, so they must come after this answer.
            bool? uploaded = null;
            PlayerService.Instance.SaveUserDataMust(() => uploaded = true, () => uploaded = false);
            Until(game, "the server has stored the record", () => uploaded is not null);
            Assert.True(uploaded);
            // Nine maps claimed twice make 18 claims, which together bring the balance to 19800.
            // Each claim is answered before the next is sent.
            for (var map = 1002; map <= 1010; map++)
            {
                for (var claim = 0; claim < 2; claim++)
                {
                    bool? answered = null;
                    PlayerService.Instance.AddCooh(map, ok => answered = ok);
                    Until(game, $"map {map}'s reward is answered", () => answered is not null);
                    Assert.True(answered);
                }
            }

            Assert.Equal(19800, PlayerService.Instance.LoginData.mMoney);

            var cooh = OpenForm<CoohForm>(game, UIFormId.CoohForm);
            Assert.True(cooh.BindingButton!.ActiveSelf);
            Press(cooh, "BindingButton");
            // The record button becoming active is the sign that the binding went through; the
            // login data is checked against the bridge's own identity after that.
            Until(game, "the server has bound the WeChat account", () => cooh.CoohRecordButton!.ActiveSelf && !Waiting(game));
            Assert.Equal(bridge.Identity.OpenId, PlayerService.Instance.LoginData.mOpenId);

            Assert.Equal(1, cooh.coohData!.Id);
            Press(cooh, "CoohButton");
            Until(game, "the request is acknowledged", () => NoticeOpen(game, 10));
            // The amount is taken when the request is made, before any decision: 19800 - 3000 =
            // 16800. The records screen shows those 3000 as 0.30元, so 10000 make one yuan.
            Assert.Equal(16800, PlayerService.Instance.LoginData.mMoney);

            await DecideAsync(operatorApi, approve: true, reason: null);
            // The await may resume on another thread, so the run is made current again before the
            // test touches its forms.
            game.MakeCurrent();

            Press(cooh, "CoohRecordButton");
            var records = OpenForm<CoohRecordForm>(game, UIFormId.CoohRecordForm);
            Until(game, "the records arrive", () => records.coohRecordItems.Count == 1);
            Assert.Contains("已兑换", records.coohRecordItems[0].statusText!.Value, StringComparison.Ordinal);
            Assert.Equal("0.30元", records.coohRecordItems[0].moneyText!.Value);
            // An approved record has no reason to show, so its cause text stays hidden; the
            // rejected one below shows it.
            Assert.False(records.coohRecordItems[0].causeText!.SceneObject.ActiveSelf);
        }

        // The next server day, the next start: one more request is allowed.
        time.Advance(TimeSpan.FromDays(1));
        using (var bridge = new DesktopPlatformBridge(DeviceId, s_Secret, server.BaseUrl.ToString(), analytics: null))
        using (var game = GameRun.Create(Options(gameData.Path, server, bridge)))
        {
            bridge.StartWeChatAuthorization();
            Until(game, "the game has logged in again", () => PlayerService.HasInstance && game.InMainProcedure && PlayerService.Instance.LoginData.mPlayerId.Length > 0 && !Waiting(game));
            var login = PlayerService.Instance.LoginData;
            // The approval left the balance at 16800 and the first offer marked as used, while the
            // daily count is back at 0 on the new day.
            Assert.Equal((16800, 1, 0), (login.mMoney, login.mNewPlayerCooh1, login.mDailyCooh));

            // Opened before the request so that its balance text can be watched through both
            // changes: 16800 - 10000 = 6800 after the request, and 16800 again after the refund.
            var personal = OpenForm<PersonalForm>(game, UIFormId.PersonalInfoForm);
            var cooh = OpenForm<CoohForm>(game, UIFormId.CoohForm);
            Assert.Equal(2, cooh.coohData!.Id);
            Press(cooh, "CoohButton");
            Until(game, "the second request is acknowledged", () => NoticeOpen(game, 10));
            Assert.Equal("6800", personal.mHBText!.Value);

            await DecideAsync(operatorApi, approve: false, reason: "资料不符");
            game.MakeCurrent();

            Press(cooh, "CoohRecordButton");
            var records = OpenForm<CoohRecordForm>(game, UIFormId.CoohRecordForm);
            Until(game, "both records arrive", () => records.coohRecordItems.Count == 2);
            // The newest record comes first: the rejected request is at 0 and the earlier approved
            // one at 1.
            var rejected = records.coohRecordItems[0];
            Assert.Contains("兑换失败", rejected.statusText!.Value, StringComparison.Ordinal);
            Assert.True(rejected.causeText!.SceneObject.ActiveSelf);
            Assert.Contains("资料不符", rejected.causeText.Value, StringComparison.Ordinal);
            // Only the date is fixed by the test; the time of day may be any digits.
            Assert.Matches(@"审核时间：2026-12-26 \d\d:\d\d:\d\d", rejected.coohTimeText!.Value);
            Assert.Contains("已兑换", records.coohRecordItems[1].statusText!.Value, StringComparison.Ordinal);

            // The refund, from the records answer, on the personal screen.
            Until(game, "the refunded balance shows", () => personal.mHBText.Value == "16800");
            Assert.Equal("1.68", personal.mRMBText!.Value);
        }
    }

    private static GameRunOptions Options(string dataFolder, EmbeddedServerHandle server, DesktopPlatformBridge bridge) => new()
    {
        DataFolder = dataFolder,
        RandomSeed = 1,
        ServerUrl = server.BaseUrl.ToString(),
        Bridge = bridge,

        // The installation's device id, in its requests as in its stand-in's, as the program gives both.
        Device = new DeviceInfo(DeviceId, "Desktop", "test"),
    };

    private static HttpClient OperatorClient(EmbeddedServerHandle server)
    {
        // Redirects are not followed, because DecideAsync takes the redirect itself as the proof
        // that a decision was accepted. The base address lets the calls there use relative
        // addresses.
        var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.BaseUrl };
        // Trim drops any line end around the token, which would not belong in a header value.
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", File.ReadAllText(server.OperatorTokenFile!).Trim());
        return client;
    }

    /// <summary>Decides the one pending cash-out as the operator does: its row on the page, then approve or reject.</summary>
    private static async Task DecideAsync(HttpClient operatorApi, bool approve, string? reason)
    {
        var page = await operatorApi.GetStringAsync(new Uri("admin", UriKind.Relative));
        // Exactly one pending row is required, so an earlier request left undecided fails here. A
        // row with id="cashout-12" gives 12, and the post goes to admin/cashouts/12/approve or its
        // reject twin.
        var id = Assert.Single(PendingRow().Matches(page)).Groups[1].Value;
        using var form = new FormUrlEncodedContent(reason is null ? [] : [new KeyValuePair<string, string>("reason", reason)]);
        using var answer = await operatorApi.PostAsync(new Uri($"admin/cashouts/{id}/{(approve ? "approve" : "reject")}", UriKind.Relative), form);
        Assert.Equal(System.Net.HttpStatusCode.Redirect, answer.StatusCode);
        // The page is read again: the decided row must no longer be listed as pending.
        Assert.DoesNotMatch(PendingRow(), await operatorApi.GetStringAsync(new Uri("admin", UriKind.Relative)));
    }

    /// <summary>
    /// Asks for the form, then steps the game until it exists with type T and is not leaving. A
    /// form of another type under this id never matches and ends in the time-out.
    /// </summary>
    private static T OpenForm<T>(GameRun game, UIFormId id)
        where T : UGuiForm
    {
        HomeLinks.OpenUIForm(id);
        Until(game, id + " opens", () => game.Services.UI.GetUIForm(id) is T { IsLeave: false });
        return (T)game.Services.UI.GetUIForm(id)!;
    }

    /// <summary>
    /// Steps no frames itself, so callers wait with Until for whatever the click sets off.
    /// </summary>
    private static void Press(UGuiForm form, string button) => Assert.True(form.gameObjects[button].GetComponent<ClickBinding>()!.Invoke());

    private static bool Waiting(GameRun game) => game.Services.UI.HasUIForm(UIFormId.NetLoadingForm);

    private static bool NoticeOpen(GameRun game, int tip) => game.Services.UI.GetUIForm(UIFormId.NoticeForm) is NoticeForm notice && notice.TipId == tip && !Waiting(game);

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. A turn
    /// advances the game by 1/60 s and sleeps 2 ms, which gives the server real time to answer.
    /// After 30 s of wall clock it throws with the name of the step.
    /// </summary>
    private static void Until(GameRun game, string step, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 30)
            {
                throw StepFailure.NotReached(step, game, clock.Elapsed);
            }

            game.Frame(1f / 60f);
            Thread.Sleep(2);
        }
    }

    [GeneratedRegex("id=\"cashout-(\\d+)\"")]
    private static partial Regex PendingRow();
}
