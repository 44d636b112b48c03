using Fendal.Desktop.Platform;
using Fendal.Engine;
using Fendal.Server;
using Fendal.TestUtils;

namespace Fendal.Desktop.Tests;

/// <summary>
/// A WeChat binding the real embedded server refuses: a second installation with the owner's device id. With the
/// device id alone it gets no code at all; with the owner's secret copied too, the code's account is the owner's,
/// which a running player does not switch to. Nothing of that account stays with the player, on the device or in
/// the server's profile of the player.
/// </summary>
public sealed class WeChatBindingFlowTests
{
    private const string DeviceId = "binding-flow-device-0001";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ABindingToAnotherPlayersAccount_LeavesNoneOfItsIdentity_HereOrOnTheServer(bool secretCopied)
    {
        var ownerSecret = DeviceSecret.New();
        var playerSecret = secretCopied ? ownerSecret : DeviceSecret.New();
        using var serverData = new TempFolder();
        using var ownerData = new TempFolder();
        using var playerData = new TempFolder();
        await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = serverData.Path, Port = 0 });

        string owner;
        using (var bridge = new DesktopPlatformBridge(DeviceId, ownerSecret, server.BaseUrl.ToString(), analytics: null))
        using (var game = GameRun.Create(Options(ownerData.Path, server, bridge)))
        {
            Until(game, "the owner has logged in", () => LoggedIn(game));
            var cooh = OpenCooh(game);
            Press(cooh, "BindingButton");
            Until(game, "the owner's installation binds the WeChat account", () => cooh.CoohRecordButton!.ActiveSelf && !Waiting(game));
            owner = PlayerService.Instance.LoginData.mPlayerId;
        }

        string player;
        using (var bridge = new DesktopPlatformBridge(DeviceId, playerSecret, server.BaseUrl.ToString(), analytics: null))
        using (var game = GameRun.Create(Options(playerData.Path, server, bridge)))
        {
            var refused = false;
            game.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) => refused |= ((UIEventArgs)e).EventType == UIEventType.WeChatRefused);
            Until(game, "another player has logged in", () => LoggedIn(game));
            player = PlayerService.Instance.LoginData.mPlayerId;
            Assert.NotEqual(owner, player);

            var cooh = OpenCooh(game);
            Press(cooh, "BindingButton");
            Until(game, "the server refuses the binding", () => refused && !Waiting(game));
            string? tip = null;
            Until(game, "the refusal's tip shows", () => (tip = TipText(game)) is not null);

            // Without the secret the stand-in gave no code; with it, the code's account is the owner's.
            Assert.Equal(secretCopied ? "该微信已绑定其他账号" : "绑定微信失败，请稍后再试", tip);

            var service = PlayerService.Instance;
            var (info, login, record) = (service.GetLoginInfo, service.LoginData, service.UserData);
            Assert.Equal((string.Empty, string.Empty, string.Empty), (info.mOpenId, info.mHeadUrl, info.mName));
            Assert.Equal((string.Empty, string.Empty, string.Empty), (login.mOpenId, login.mHeadUrl, login.mName));
            Assert.Equal((string.Empty, string.Empty, string.Empty), (record.OpenId, record.PlayerIcon, record.PlayerName));
            Assert.True(cooh.BindingButton!.ActiveSelf);
            Assert.Equal(player, login.mPlayerId);
        }

        // The next start: the server answers this player's profile, which holds nothing of the refused account.
        using (var bridge = new DesktopPlatformBridge(DeviceId, playerSecret, server.BaseUrl.ToString(), analytics: null))
        using (var game = GameRun.Create(Options(playerData.Path, server, bridge)))
        {
            Until(game, "the player logs in again", () => LoggedIn(game));
            var login = PlayerService.Instance.LoginData;
            Assert.Equal(player, login.mPlayerId);
            Assert.Equal((string.Empty, string.Empty, string.Empty), (login.mOpenId, login.mHeadUrl, login.mName));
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

    private static bool LoggedIn(GameRun game) =>
        PlayerService.HasInstance && game.InMainProcedure && PlayerService.Instance.LoginData.mPlayerId.Length > 0 && !Waiting(game);

    private static CoohForm OpenCooh(GameRun game)
    {
        HomeLinks.OpenUIForm(UIFormId.CoohForm);
        Until(game, "the cash-out screen opens", () => game.Services.UI.GetUIForm(UIFormId.CoohForm) is CoohForm { IsLeave: false });
        return (CoohForm)game.Services.UI.GetUIForm(UIFormId.CoohForm)!;
    }

    private static string? TipText(GameRun game) =>
        game.Services.UI.GetUIForm(UIFormId.TipForm) is TipForm { mContentText: { } text } ? text.Value : null;

    private static void Press(UGuiForm form, string button) => Assert.True(form.gameObjects[button].GetComponent<ClickBinding>()!.Invoke());

    private static bool Waiting(GameRun game) => game.Services.UI.HasUIForm(UIFormId.NetLoadingForm);

    private static void Until(GameRun game, string step, Func<bool> condition) => RunSteps.Until(game, step, condition);
}
