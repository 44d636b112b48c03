namespace Fendal.Desktop.Tests.Window;

/// <summary>The flying box crossing the home screen, pressed by mouse on its "点我领奖" label.</summary>
[Collection(WindowCollection.Name)]
public sealed class FlyBoxMouseTests
{
    [SkippableFact]
    public void APressOnTheFlyingBoxsLabel_OpensItsReward()
    {
        var missing = OsMouse.Missing();
        Skip.If(missing is not null, missing);
        using var game = new MouseGame();
        game.Change(_ => HomeLinks.OpenUIForm(UIFormId.FlyBoxForm));
        game.Until("the flying box is out", app => app.Services.UI.GetUIForm(UIFormId.FlyBoxForm) is FlyBoxForm);

        // Well into its flight, over the board.
        game.Frames(5 * 60);
        game.Shot("flybox", out _, out _);
        game.Press(app => MouseGame.Form<FlyBoxForm>(app, UIFormId.FlyBoxForm).gameObjects["Tag"]);
        game.Until("the box's reward opens", app => app.Services.UI.HasUIForm(UIFormId.UpgradeSuccessForm) && !app.Services.UI.HasUIForm(UIFormId.FlyBoxForm));
    }
}
