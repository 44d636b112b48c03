/*
 * Plays out conflicts between a device's record and the server's copy across several runs that
 * share one data folder and one scripted server. TwoDevicesPlayedApart prepares the conflict:
 * level 6 on the device, level 12 on the server, both grown from an agreed level 5. The tests then
 * start the game again and either press a button, quit at the choice, or check that no choice
 * appears because the server's copy is the device's own upload. Each run must be over before the
 * next starts, since the next one reads what the last left in the folder.
 */
using Fendal.TestUtils;

namespace Fendal.Game.Tests.Flow;

/// <summary>
/// One account, two devices that both played since they last agreed: the game shows both records side by side
/// before play and the player keeps one with a press. The other is kept aside, on the device and on the server.
/// </summary>
public sealed class TwoDevicesTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BothChanged_ThePlayerChoosesWhichToKeep_TheOtherIsKeptAsideHereAndOnTheServer(bool keepDevice)
    {
        using var folder = new TempFolder();
        var server = TwoDevicesPlayedApart(folder.Path);
        using var game = new GameHarness(http: server.Http, dataFolder: folder.Path);
        var ui = game.Services.UI;
        RecordChoiceForm? choice = null;
        game.Until("the choice between the two records shows before play", () => (choice = ui.GetUIForm(UIFormId.RecordChoiceForm) as RecordChoiceForm) is not null);
        Assert.False(ui.HasUIForm(UIFormId.HomeForm));
        // The tap point is worked out from the button's place on the screen, so the panel has to
        // reach full size first.
        game.Until("the panel pops in", () => choice!.GetObject("Panel")!.Transform.LocalScale.X == 1f);
        Assert.Equal(("Lv.6", "Lv.12"), (choice!.mDeviceLevelText!.Value, choice.mServerLevelText!.Value));
        Assert.Equal(MathUtils.GetFormatData(777777), choice.mServerGoldText!.Value);

        game.Step("press the button under the record to keep", () => Tap(game, choice.GetObject(keepDevice ? "DeviceButton" : "ServerButton")!));
        ReachHome(game);

        var player = PlayerService.Instance;
        // This is the level of the record set aside, not of the one played on: keeping the
        // device's 6 sets the server's 12 aside, and the other way round.
        var kept = keepDevice ? 12 : 6;
        Assert.Equal(keepDevice ? 6 : 12, player.UserData.UnluckMaxLevel);
        var name = Assert.Single(player.KeptRecordNames());
        // The ending tells where the record set aside came from.
        Assert.EndsWith(keepDevice ? ".server" : ".local", name, StringComparison.Ordinal);
        Assert.Equal(kept, player.ReadGoodRecord(game.Services.Setting.GetString(name), "the test", out _)!.UnluckMaxLevel);
        Assert.Equal(kept, player.ReadGoodRecord(Assert.Single(server.Kept), "the test", out _)!.UnluckMaxLevel);
        // Keeping the device's record needs an upload that turns the server's 12 into 6, hence the
        // wait. Keeping the server's leaves 12 in place, so the condition can hold at once.
        game.Until("the server holds the record kept", () => server.StoredRecord?.UnluckMaxLevel == (keepDevice ? 6 : 12));
    }

    [Fact]
    public void QuittingAtTheChoice_UploadsNothing_AndTheNextStartAsksAgain()
    {
        using var folder = new TempFolder();
        var server = TwoDevicesPlayedApart(folder.Path);
        using (var game = new GameHarness(http: server.Http, dataFolder: folder.Path))
        {
            game.Until("the choice shows", () => game.Services.UI.HasUIForm(UIFormId.RecordChoiceForm));

            // What the program does when its window is closed.
            game.Step("close the program at the choice", () => game.App.SaveProgress(TimeSpan.FromSeconds(1)));
        }

        // Saving on exit must not push level 6 over the server's 12 while the player has not
        // chosen.
        Assert.Equal(12, server.StoredRecord!.UnluckMaxLevel);
        using var again = new GameHarness(http: server.Http, dataFolder: folder.Path);
        again.Until("the choice shows again", () => again.Services.UI.HasUIForm(UIFormId.RecordChoiceForm));
        // Until a choice is made the device's own record stays loaded.
        Assert.Equal(6, PlayerService.Instance.UserData.UnluckMaxLevel);
    }

    // The game ended after the server stored an upload and before its answer came: the server's copy is the
    // device's own record, so there is nothing to choose.
    [Fact]
    public void AnUploadWhoseAnswerNeverCame_IsTheDevicesOwn_NoChoiceAtTheNextStart()
    {
        using var folder = new TempFolder();
        var server = new FakeGameServer();
        using (var first = new GameHarness(http: server.Http, dataFolder: folder.Path))
        {
            ReachHome(first);
            Play(first, level: 5, gold: 5000);
            // Both sides have to agree on level 5 before the override, so that the level 6 upload
            // is the only one in doubt.
            first.Until("the record is acknowledged", () => server.StoredRecord?.UnluckMaxLevel == 5 && !PlayerService.Instance.HasUnacknowledgedChanges);

            // The server stores the next upload, and the game ends before its answer arrives.
            server.Override = request =>
            {
                if (request.Command != "uploadData")
                {
                    return null;
                }

                using var envelope = System.Text.Json.JsonDocument.Parse(request.Envelope);
                // A non-null override answers in place of the script, so the upload has to be
                // stored here by hand.
                server.Stored = envelope.RootElement.GetProperty("data").GetRawText();
                // The device sees an error, so it still counts level 6 as unacknowledged although
                // the server holds it.
                return "{\"error\":1,\"message\":\"the answer was lost\"}";
            };
            Play(first, level: 6, gold: 1000);
            first.Until("the server holds level 6", () => server.StoredRecord?.UnluckMaxLevel == 6);
            first.Kill();
        }

        // The next run must get ordinary answers again, or its uploads would fail as well.
        server.Override = null;
        using var again = new GameHarness(http: server.Http, dataFolder: folder.Path);
        ReachHome(again);
        Assert.False(again.Services.UI.HasUIForm(UIFormId.RecordChoiceForm));
        Assert.Equal(6, PlayerService.Instance.UserData.UnluckMaxLevel);
        Assert.Empty(PlayerService.Instance.KeptRecordNames());
        // The start-up also settles the open upload: finding its own record on the server counts
        // as the missing acknowledgement.
        Assert.False(PlayerService.Instance.HasUnacknowledgedChanges);
    }

    // This device played to level 5 with the server, then to 6 without it; the other device uploaded level 12.
    private static FakeGameServer TwoDevicesPlayedApart(string folder)
    {
        var server = new FakeGameServer();
        using (var first = new GameHarness(http: server.Http, dataFolder: folder))
        {
            ReachHome(first);
            Play(first, level: 5, gold: 5000);
            first.Until("the record is acknowledged", () => server.StoredRecord?.UnluckMaxLevel == 5 && !PlayerService.Instance.HasUnacknowledgedChanges);
            first.Kill();
        }

        // Starting from the agreed level 5 record keeps the account the same; only level and gold
        // are changed to look like play on another device.
        var other = server.StoredRecord!;
        other.UnluckMaxLevel = 12;
        other.Gold = 777777;
        server.Stored = PlayerJson.Serialize(other);
        // No server is passed in, so this run cannot fetch level 12 or upload level 6, and the two
        // records drift apart.
        using (var offline = new GameHarness(dataFolder: folder))
        {
            ReachHome(offline);
            Play(offline, level: 6, gold: 1000);
        }

        return server;
    }

    /// <summary>
    /// Presses the middle of the element through the pointer input, so the element must have a rect
    /// and be on the screen.
    /// </summary>
    private static void Tap(GameHarness game, Fendal.Engine.SceneObject node)
    {
        var rect = node.RectTransform!;
        game.Tap(HomeForm.ScreenPoint(rect, GameEntry.MainCamera!, rect.Rect.Center)!.Value);
    }

    private static void ReachHome(GameHarness game)
    {
        var ui = game.Services.UI;
        // Both conditions are needed, because the home screen can already be open while the
        // loading screen still covers it.
        game.Until("the home screen replaces the loading screen", () => ui.GetUIForm(UIFormId.HomeForm) is HomeForm && !ui.HasUIForm(Loading.AssetName), 30);
    }

    /// <summary>
    /// The level is set outright but the gold is added to what the player has. The save comes last
    /// so that it holds both.
    /// </summary>
    private static void Play(GameHarness game, int level, double gold)
    {
        game.Step("play a while", () =>
        {
            var player = PlayerService.Instance;
            player.UserData.UnluckMaxLevel = level;
            player.AddGold(gold);
            player.SaveUserDataMust();
        });
        // The frames let the save get under way; callers that depend on the server's answer wait
        // for it themselves.
        game.Frames(10);
    }
}
