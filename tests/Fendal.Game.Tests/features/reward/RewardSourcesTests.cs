/*
 * Drives a full home game to each trigger that leads to the reward screen: fired UI events, taps
 * on home buttons, props on the board and the screens behind tasks, the flying box, stealing and
 * the wheel. Tests build their own HomeGame, trigger the source inside a named step, then poll
 * until the reward screen is up and check its kind, its sound or its title. The static helpers at
 * the end turn a scene node into a pointer tap and bring a treasure from its drop to its touch.
 * Triggers must come after the state they depend on, since the game reads gold, tasks and random
 * draws as it handles them.
 */
using Fendal.Engine;
using Fendal.Game.Tests.Home;

namespace Fendal.Game.Tests.Reward;

/// <summary>The home screen and the board open the reward screen for what they announce.</summary>
public sealed class RewardSourcesTests
{
    [Theory]
    [InlineData("new animal level", 1)]
    [InlineData("free gold", 4)]
    [InlineData("treasure prop", 5)]
    public void EachSource_OpensTheRewardScreenWithItsKind(string source, int kind)
    {
        using var home = new HomeGame();
        var game = home.Game;
        var ui = game.App.Services.UI;

        game.Step(source, () =>
        {
            switch (source)
            {
                case "new animal level":
                    GameEntry.Event.Fire(null, new UIEventArgs(UIEventType.NewAnimalLevel, 6));
                    break;
                case "free gold":
                    home.Tap("FreeGoldButton");
                    break;
                default:
                    TouchATreasure(game);
                    break;
            }
        });

        // Opening takes frames, so the screen is polled for. The type pattern also rejects null,
        // which makes the cast on the next line hold.
        game.Until("the reward screen opens", () => ui.GetUIForm(UIFormId.UpgradeSuccessForm) is UpgradeSuccessForm);
        var form = (UpgradeSuccessForm)ui.GetUIForm(UIFormId.UpgradeSuccessForm)!;

        // A treasure pays gold (kind 5) or red envelopes (kind 6), as its row draws.
        Assert.True(form.type == kind || (kind == 5 && form.type == 6), $"kind {form.type}");
        Assert.True(form.IsValid);
        Assert.NotEmpty(form.mTitle!.Value);
    }

    /// <summary>
    /// The last case differs from the rest: its screen opens first as an offer, and the reward only
    /// comes once the video has been answered.
    /// </summary>
    [Theory]
    [InlineData("new animal level")]
    [InlineData("treasure prop")]
    [InlineData("task claim")]
    [InlineData("flying box")]
    [InlineData("steal")]
    [InlineData("lucky wheel")]
    [InlineData("free gold, taken by video")]
    public void EachReward_PlaysTheRewardSoundOnce(string source)
    {
        // The device is handed over through the options while the game is built, so it counts
        // plays from the first frame on.
        var sound = new PlayRecordingAudioDevice();
        using var home = new HomeGame(configure: o => o with { AudioDevice = sound });
        var game = home.Game;
        var ui = game.App.Services.UI;
        game.App.Services.DataNode.SetData("FirstSign", false);
        home.Record.GuideIndex = 4;

        game.Step(source, () =>
        {
            switch (source)
            {
                case "new animal level":
                    GameEntry.Event.Fire(null, new UIEventArgs(UIEventType.NewAnimalLevel, 6));
                    break;
                case "treasure prop":
                    TouchATreasure(game);
                    break;
                case "task claim":
                    // Single fails the test if task 1 is missing or listed twice. Progress and
                    // status are written before the task screen opens, so its row is built from a
                    // task that is ready to claim.
                    var task = home.Record.TaskCellDatas.Single(r => r.mTaskId == 1);
                    (task.mProgress, task.mStatus) = (10, 1);
                    home.Tap("TaskButton");
                    game.Until("the task screen lists its rows", () => ui.GetUIForm(UIFormId.TaskForm) is TaskForm { taskList.Count: > 0 });
                    game.Frames(20);
                    // The row is matched by reference to the same record object, so the order in
                    // which the screen lists its tasks does not matter.
                    var row = ((TaskForm)ui.GetUIForm(UIFormId.TaskForm)!).taskList.Single(i => ReferenceEquals(i.data, task));
                    TapNode(game, row.mStatus1!);
                    break;
                case "flying box":
                    HomeLinks.OpenUIForm(UIFormId.FlyBoxForm);
                    game.Until("the flying box flies", () => ui.GetUIForm(UIFormId.FlyBoxForm) is FlyBoxForm { IsFlying: true });
                    game.Frames(30);
                    TapNode(game, ((FlyBoxForm)ui.GetUIForm(UIFormId.FlyBoxForm)!).mFlyBox!.SceneObject);
                    break;
                case "steal":
                    HomeLinks.OpenUIForm(UIFormId.StealForm);
                    // The tap point is worked out from the node's current place, so the panel must
                    // have reached full scale first; during the pop-in the house is still moving.
                    game.Until("the steal screen pops in", () => ui.GetUIForm(UIFormId.StealForm) is StealForm f && f.gameObjects["Panel"].Transform.LocalScale.X == 1f);
                    TapNode(game, ui.GetUIForm(UIFormId.StealForm)!.gameObjects["House1"]);
                    break;
                case "lucky wheel":
                    home.Tap("WheelButton");
                    game.Until("the wheel pops in", () => ui.GetUIForm(UIFormId.ZhuanpanForm) is ZhuanpanForm w && w.gameObjects["Panel"].Transform.LocalScale.X == 1f);

                    // The first draw after the press lands on a gold sector.
                    var seed = Enumerable.Range(0, 10_000).First(s => new GameRandom(s).Next(100) < 30);
                    // The generator is reset directly before the tap, so no other draw can use up
                    // the value the seed was searched for: one whose first Next(100) is below 30.
                    game.App.Services.Random.Reset(seed);
                    TapNode(game, ui.GetUIForm(UIFormId.ZhuanpanForm)!.gameObjects["mButton1"]);
                    break;
                default:
                    home.Tap("FreeGoldButton");
                    game.Until("the offer asks for its video", () => game.Bridge.Calls.Any(c => c.Method == "showExpressAd" && Equals(c.Args[0], "UpgradeSuccessForm4")));
                    var offer = (UpgradeSuccessForm)ui.GetUIForm(UIFormId.UpgradeSuccessForm)!;
                    game.Frames(60);
                    // Sixty frames after the video is asked for, the offer must still be silent:
                    // the sound belongs to the reward, not to the opening of the screen.
                    Assert.Equal(0, sound.PlaysOf("ui_reward"));
                    TapNode(game, offer.mGetGold!);
                    // The answer has to name the place that asked, which ends in the kind, here 4.
                    // The leading 1 means watched to the end.
                    GameEntry.SDK.onVideoAdReward("1#1#UpgradeSuccessRewardVideo4");
                    break;
            }
        });

        // For the video case the screen is already open here, so the play count is what the wait
        // really depends on.
        game.Until("the reward screen is up and its sound has played", () => ui.GetUIForm(UIFormId.UpgradeSuccessForm) is UpgradeSuccessForm && sound.PlaysOf("ui_reward") > 0);
        // The wait ends at the first play; the extra frames give a second one time to show up, so
        // that the count of exactly one means something.
        game.Frames(60);

        Assert.Equal(1, sound.PlaysOf("ui_reward"));
    }

    /// <summary>
    /// The first two rows tap the same button with plenty of gold and with none and expect the same
    /// title, so the button decides the wording and the balance does not. Only the failed purchase
    /// in the third row says gold is short.
    /// </summary>
    [Theory]
    [InlineData("FreeGoldButton", 190_000d, "免费金币！看视频可得")]
    [InlineData("FreeGoldButton", 0d, "免费金币！看视频可得")]
    [InlineData("mQuickBuyRT", 0d, "金币不足！看视频可得")]
    public void TheFreeGoldOffer_SaysTheGoldIsShortOnlyWhenAPurchaseFailedForIt(string button, double gold, string title)
    {
        using var home = new HomeGame();
        var ui = home.Game.App.Services.UI;
        home.Record.Gold = gold;

        home.Game.Step($"tap {button}", () => home.Tap(button));
        home.Game.Until("the free-gold offer opens", () => ui.GetUIForm(UIFormId.UpgradeSuccessForm) is UpgradeSuccessForm { type: 4 });

        var form = (UpgradeSuccessForm)ui.GetUIForm(UIFormId.UpgradeSuccessForm)!;
        // Only the start is compared, because the amount on offer follows it.
        Assert.StartsWith(title, form.mTitle!.Value, StringComparison.Ordinal);
        Assert.Equal("免费获取", form.GetGoldTip!.Value);
    }

    [Fact]
    public void ANewMapWhoseUploadFails_KeepsItsRewardForTheNextTry()
    {
        using var home = new HomeGame();
        home.Record.NewMapId = 1002;

        home.Game.Step("announce the new map with no server", () => GameEntry.Event.Fire(null, new UIEventArgs(UIEventType.NewMapLevel)));
        home.Game.Until("the upload has failed and the reward is kept", () => home.Record.NewMapId == 1002 && home.Node("MapEffect1").ActiveSelf);

        // The requests are checked rather than the open screen, so a reward screen that came and
        // went during the wait would still be caught.
        Assert.DoesNotContain(home.Requests, r => r.Id == UIFormId.UpgradeSuccessForm);
    }

    /// <summary>
    /// Taps the middle of a node through the pointer. The node must be shown, because a hidden one
    /// still has a rectangle and the tap would land on whatever lies at that point.
    /// </summary>
    internal static void TapNode(GameHarness game, SceneObject node)
    {
        Assert.True(node.ActiveInHierarchy, $"{node.Name} is not shown");
        var rect = node.RectTransform!;
        game.Tap(HomeForm.ScreenPoint(rect, GameEntry.MainCamera!, rect.Rect.Center)!.Value);
    }

    /// <summary>
    /// Drops a treasure, waits for its prop to load and then fires the touch event with the prop's
    /// scene object, so no pointer position is involved. It steps the game itself, even when called
    /// from inside a step.
    /// </summary>
    internal static void TouchATreasure(GameHarness game)
    {
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.DropTreasure));
        game.Until("a treasure prop lies on the board", () => Prop(game) is not null);
        game.Frames(2);
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.TouchProp, Prop(game)!.SceneObject));
    }

    /// <summary>
    /// Gives null until a prop has loaded and is available, which is what the wait above polls for;
    /// with several props, the first one listed is taken.
    /// </summary>
    internal static PropEntiy? Prop(GameHarness game) =>
        game.App.Services.Entity.GetAllLoadedEntities().Select(e => e.Logic).OfType<PropEntiy>().FirstOrDefault(p => p.Available);
}
