/*
 * Starts the game on a data folder and checks that the debug node on the home screen is active
 * only when the developer setting was saved there beforehand.
 */
namespace Fendal.Game.Tests.Home;

public sealed class DebugPanelTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDebugPanel_ShowsOnlyWithTheDeveloperSetting(bool developer)
    {
        using var data = new Fendal.TestUtils.TempFolder();
        if (developer)
        {
            // This game is disposed when the block ends, before the second one starts, so the
            // setting can reach it only through the shared folder.
            using var first = new GameHarness(dataFolder: data.Path);
            first.App.Services.Setting.SetBool(GameRun.DebugPanelSetting, true);
            Assert.True(first.App.Services.Setting.Save());
        }

        using var game = new GameHarness(dataFolder: data.Path);
        game.Until("the home screen opens", () => game.App.Services.UI.GetUIForm(UIFormId.HomeForm) is HomeForm);
        var home = (HomeForm)game.App.Services.UI.GetUIForm(UIFormId.HomeForm)!;

        Assert.Equal(developer, GameEntry.Config.IsDebugGoldFinger);
        Assert.Equal(developer, home.mGMNode!.ActiveSelf);
    }
}
