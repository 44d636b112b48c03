using Fendal.Game.Tests.Features;
using Fendal.Game.Tests.Home;

namespace Fendal.Game.Tests.Reward;

/// <summary>Gold taken on a screen flies to the gold counter as the screen goes, as the board's larger payments do.</summary>
public sealed class RewardCoinsTests
{
    // The board's own payments never count as larger here, so every coin in the air is the screen's.
    private static HomeGame QuietBoard()
    {
        var home = new HomeGame();
        GameEntry.DataNode.SetData("AnimalProduct", 1e30);
        home.Game.Until("the board's coins have landed", () => GameEntry.GodNum.Coins.FlyingCount == 0);
        return home;
    }

    [Theory]
    [InlineData(5, GodNumComponent.CoinsPerReward)] // gold paid at opening (a treasure's gold is this kind)
    [InlineData(4, 0)] // the free-gold offer passed by: nothing paid, nothing flies
    public void TheRewardScreensGold_FliesFromItsPictureWhenItCloses(int kind, int coins)
    {
        using var home = QuietBoard();
        GameEntry.DataNode.SetData("RewardProduct", 5d);
        home.Game.Step("open the reward screen", () => HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = kind, level = 10 }));
        var form = home.WaitOpen<UpgradeSuccessForm>(UIFormId.UpgradeSuccessForm);
        home.Game.Until("the close button shows", () => form.IsShown("mCloseButton"));
        Assert.Equal(0, GameEntry.GodNum.Coins.FlyingCount);

        home.TapOn(form, "mCloseButton");

        home.Game.Until("the reward screen closes", () => !home.Game.App.Services.UI.HasUIForm(UIFormId.UpgradeSuccessForm));
        Assert.Equal(coins, GameEntry.GodNum.Coins.FlyingCount);
        home.Game.Until("the coins land", () => GameEntry.GodNum.Coins.FlyingCount == 0);
    }
}
