using Fendal.Desktop.Tests.Rendering;

namespace Fendal.Desktop.Tests.Window;

/// <summary>A new player's first merge by mouse, its new-level reward closed, and the home screen's bottom row after it.</summary>
[Collection(WindowCollection.Name)]
public sealed class NewLevelRewardMouseTests
{
    [SkippableFact]
    public void AMergeByMouse_OpensTheReward_AndOnceItClosesTheBottomRowIsUncoveredAndTakesPresses()
    {
        var missing = OsMouse.Missing();
        Skip.If(missing is not null, missing);
        using var game = new MouseGame(record =>
        {
            foreach (var map in record.MapDatas)
            {
                map.MapAnimalInfos.Clear();
                map.MapBoxInfos.Clear();
            }
        });
        static HomeForm Home(GameRun app) => MouseGame.Form<HomeForm>(app, UIFormId.HomeForm);

        // Two of the first animal, bought with the big button.
        for (var bought = 1; bought <= 2; bought++)
        {
            game.Press(app => Home(app).mQuickBuyRT!.SceneObject);
            var count = bought;
            game.Until($"animal {bought} stands on the board", app => MouseGame.Animals(app).Count == count && app.Services.Entity.GetAllLoadingEntityIds().Length == 0);
        }

        game.Frames(30);
        var row = game.Element(app => Home(app).GetObject("ShopButton")!);
        var (rowTop, rowHeight) = (row.Centre.Y - (int)row.Size.Y, (int)(row.Size.Y * 2));
        var before = game.Shot("home-before-merge", out var frameWidth, out _);

        // One onto the other with the mouse, as the tutorial teaches.
        var from = game.OnBoard(app => MouseGame.Animals(app)[0]);
        var to = game.OnBoard(app => MouseGame.Animals(app)[1]);
        game.Mouse.Drag(from, to, steps: 12, framesAtEnd: 4);
        game.Until("the merge makes a level-2 animal", app => MouseGame.Animals(app) is [{ Level: 2 }]);
        game.Until("the new-level reward shows its close button", app =>
            app.Services.UI.GetUIForm(UIFormId.UpgradeSuccessForm) is UpgradeSuccessForm { mCloseButton.ActiveInHierarchy: true }
            && !app.Services.UI.HasUIForm(UIFormId.NetLoadingForm));
        game.Shot("reward-open", out _, out _);
        game.Press(app => MouseGame.Form<UpgradeSuccessForm>(app, UIFormId.UpgradeSuccessForm).mCloseButton!);
        game.Until("the reward closes", app => !app.Services.UI.HasUIForm(UIFormId.UpgradeSuccessForm));
        game.Frames(30);

        // Nothing is left over the bottom row: it looks as it did before the merge, and its shop button opens the shop.
        var after = game.Shot("home-after-reward", out _, out _);
        var changed = WindowDriver.ChangedPixels(before, after, frameWidth, 0, rowTop, frameWidth, rowHeight);
        Assert.True(changed < frameWidth * rowHeight / 50, $"{changed} pixels of the bottom row changed after the reward closed");
        game.Press(app => Home(app).GetObject("ShopButton")!);
        game.Opened(UIFormId.UpgradeAninmalForm, "the shop opens from the bottom row");
    }
}
