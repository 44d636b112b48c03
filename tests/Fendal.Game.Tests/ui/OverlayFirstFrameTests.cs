namespace Fendal.Game.Tests;

/// <summary>A dialog's first drawn frame is the first pose of its pop-in, never its resting pose a frame early.</summary>
public sealed class OverlayFirstFrameTests
{
    [Fact]
    public void ADialog_IsFirstShownAtTheStartOfItsPopIn()
    {
        using var game = new GameHarness();
        var ui = game.Services.UI;
        game.Until("the home screen is up", () => ui.GetUIForm(UIFormId.HomeForm) is HomeForm && !ui.HasUIForm(Loading.AssetName), 30);
        game.Step("open a notice", () => GameEntry.UI.OpenUIForm(UIFormId.NoticeForm, 4));
        game.Until("the notice is shown", () => ui.GetUIForm(UIFormId.NoticeForm) is NoticeForm);

        var panel = ((NoticeForm)ui.GetUIForm(UIFormId.NoticeForm)!).GetObject("Panel")!.Transform;
        Assert.True(panel.LocalScale.X < 0.95f, $"the panel first showed at scale {panel.LocalScale.X}");
    }
}
