/*
 * Follows a reward from the screen to the server and back: the player's record is uploaded at
 * level 6, the reward form is opened and credited, its double button is tapped, and the video's
 * completion is fed in by hand. The bridge records the advert call instead of a real advert being
 * played, and the test answers with the argument it finds there. Tap turns a UI element into a
 * pointer position and drives the run's input. The server and its data outlive the first host, so
 * a second start can check the balance that was kept.
 */
using System.Numerics;
using Fendal.Engine;
using Fendal.Server;
using Fendal.TestUtils;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Desktop.Tests;

/// <summary>The reward screen's red envelopes against the real embedded server.</summary>
public sealed class RewardFlowTests
{
    [Fact]
    public async Task NewAnimalReward_IsCreditedByTheServer_AndTheVideoDoubleCreditsAgain()
    {
        using var serverData = new TempFolder();
        using var gameData = new TempFolder();
        // Only the server is given this clock, so advancing it moves the server's time without any
        // real waiting.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = serverData.Path, Port = 0, Time = time });
        var bridge = new RecordingPlatformBridge();
        // Both values are set inside the first host's block; expected is compared again after that
        // host is disposed.
        var unlockHB = 0;
        var expected = 0;
        using (var host = HeadlessHost.Start(Options(gameData.Path, server, bridge)))
        {
            var ui = host.Run.Services.UI;
            host.Until("the player is logged in", () => host.Run.InMainProcedure && PlayerService.HasInstance && PlayerService.Instance.LoginData.mPlayerId.Length > 0, 30);

            // The screen is tested alone: the loading screen goes before it hands over to the home screen.
            if (ui.GetUIForm(Loading.AssetName) is { } loading)
            {
                ui.CloseUIForm(loading);
            }

            unlockHB = GameEntry.DataTable.GetDataTable<GMEnemyInfo>()!.GetDataRow(6)!.UnlockHB;
            Assert.True(unlockHB > 0);
            var login = PlayerService.Instance.LoginData;
            // Taken before the upload and the reward, since the later checks are measured from
            // this balance.
            var before = login.mMoney;

            // The server pays for the level its copy of the record shows: a player who reached level 6 in five minutes.
            time.Advance(TimeSpan.FromMinutes(5));
            PlayerService.Instance.UserData.UnluckMaxLevel = 6;
            // Null means no answer yet. Waiting for any answer lets a refused upload fail at the
            // assertion straight away instead of running out the wait.
            bool? uploaded = null;
            host.Step("upload the record of level 6", () => PlayerService.Instance.SaveUserDataMust(() => uploaded = true, () => uploaded = false));
            host.Until("the server has stored the record", () => uploaded is not null, 30);
            Assert.True(uploaded);

            host.Step("open the reward for a new animal of level 6", () => ui.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = 1, level = 6 }));
            host.Until("the server credits the reward", () => PlayerService.Instance.LoginData.mMoney == before + unlockHB, 30);
            var form = Assert.IsType<UpgradeSuccessForm>(ui.GetUIForm(UIFormId.UpgradeSuccessForm));
            // The tap is aimed at the button's current place, so the opening animation must have
            // played through once, and the network wait must be gone so that it does not take the
            // touch.
            host.Until("the screen has popped in and the wait has gone", () =>
                form.Animator!.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f && !ui.HasUIForm(UIFormId.NetLoadingForm));

            host.Step("tap the double button", () => Tap(host, form.gameObjects["mDouble"].RectTransform!));
            // Exactly one matching request may have been made; a second one from the same tap
            // would fail here.
            var video = Assert.Single(bridge.Calls, c => c.Method == "showAD" && (int)c.Args[0] == 1);
            // The completion carries back the second argument of the recorded request, so it
            // answers that very request.
            host.Step("watch the video", () => GameEntry.SDK.onVideoAdReward("1#1#" + (string)video.Args[1]));
            // The double adds the reward once more rather than twice more: with a reward of 100
            // and a start of 0, the balance goes to 100 and then 200.
            host.Until("the server credits the double", () => PlayerService.Instance.LoginData.mMoney == before + (2 * unlockHB), 30);

            expected = before + (2 * unlockHB);
            Assert.False(form.gameObjects["mDouble"].ActiveSelf);
            Assert.Contains((2 * unlockHB).ToString(System.Globalization.CultureInfo.InvariantCulture), form.mTitle!.Value, StringComparison.Ordinal);
            Assert.Contains(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), form.mNum!.Value, StringComparison.Ordinal);
        }

        // The balance lives on the server: the next start's login brings it back.
        using (var again = HeadlessHost.Start(Options(gameData.Path, server, new RecordingPlatformBridge())))
        {
            again.Until("the player logs in again", () => again.Run.InMainProcedure && PlayerService.HasInstance && PlayerService.Instance.LoginData.mPlayerId.Length > 0, 30);
            Assert.Equal(expected, PlayerService.Instance.LoginData.mMoney);
        }
    }

    private static GameRunOptions Options(string dataFolder, EmbeddedServerHandle server, RecordingPlatformBridge bridge) => new()
    {
        DataFolder = dataFolder,
        RandomSeed = 1,
        ServerUrl = server.BaseUrl.ToString(),
        Bridge = bridge,
    };

    // Presses and releases on the middle of a screen element, through the run's input, two frames each.
    private static void Tap(HeadlessHost host, RectTransform rect)
    {
        RectTransform? screen = null;
        // The walk goes on to the root and overwrites its find, so the outermost canvas that is
        // not in world space wins. A nested canvas may cover only part of the screen and would
        // give a wrong scale.
        for (var node = rect.SceneObject; node is not null; node = node.Parent)
        {
            if (node.RectTransform is { } r && node.GetComponent<Canvas>() is { RenderMode: not CanvasRenderMode.WorldSpace })
            {
                screen = r;
            }
        }

        var camera = GameEntry.MainCamera!;
        var local = screen!.InverseTransformPoint(rect.TransformPoint(new Vector3(rect.Rect.Center, 0f)));
        var span = screen.Rect;
        // Maps the canvas rectangle onto the camera's pixels. With a span from (-540, -960) sized
        // 1080 by 1920 and a camera of 540 by 960, local (0, 0) becomes (0.5, 0.5) and then (270,
        // 480).
        var point = (new Vector2(local.X, local.Y) - span.Min) / new Vector2(span.Width, span.Height) * new Vector2(camera.PixelWidth, camera.PixelHeight);
        var input = host.Run.Input.State;
        input.PointerDown(0, point);
        // Frames must run between press and release, or the release would replace the press before
        // the game had seen it.
        host.Frames(2);
        input.PointerUp(0, point);
        host.Frames(2);
    }
}
