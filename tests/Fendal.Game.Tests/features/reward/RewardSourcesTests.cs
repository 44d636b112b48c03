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
                    GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.DropTreasure));
                    game.Until("a treasure prop lies on the board", () => Prop(game) is not null);
                    game.Frames(2);
                    GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.TouchProp, Prop(game)!.SceneObject));
                    break;
            }
        });

        game.Until("the reward screen opens", () => ui.GetUIForm(UIFormId.UpgradeSuccessForm) is UpgradeSuccessForm);
        var form = (UpgradeSuccessForm)ui.GetUIForm(UIFormId.UpgradeSuccessForm)!;

        // A treasure pays gold (kind 5) or red envelopes (kind 6), as its row draws.
        Assert.True(form.type == kind || (kind == 5 && form.type == 6), $"kind {form.type}");
        Assert.True(form.IsValid);
        Assert.NotEmpty(form.mTitle!.Value);
    }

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

        Assert.DoesNotContain(home.Requests, r => r.Id == UIFormId.UpgradeSuccessForm);
    }

    private static PropEntiy? Prop(GameHarness game) =>
        game.App.Services.Entity.GetAllLoadedEntities().Select(e => e.Logic).OfType<PropEntiy>().FirstOrDefault(p => p.Available);
}
