using Fendal.Engine;
using Fendal.TestUtils;

namespace Fendal.Game.Tests;

public sealed class PictureRequestTests
{
    private const string Atlas = "Assets/GameMain/GMResources/UI/Atlas/common";

    // The settings switch flipped while the screen's first picture of it was still loading: the two reads of the atlas
    // come back in the other order, and the switch must still show what was asked last.
    [Fact]
    public void AnAtlasPictureThatArrivesLate_NeverReplacesOneAskedForAfterIt()
    {
        using var ui = new UIFixture();
        ui.AddPackaged(Atlas + ".spriteatlas");
        ui.AddPackaged(Atlas + ".png");
        var reads = new[] { new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) };
        ui.HoldRead = (name, read) => name == Atlas + ".spriteatlas" ? reads[read].Task : Task.CompletedTask;
        var image = new SceneObject("Switch", isUI: true).AddComponent(new Image());

        ui.Services.MakeCurrent();
        UIUtils.UpdateImageInAtlas(image, "common", SettingForm.OnSprite);
        UIUtils.UpdateImageInAtlas(image, "common", SettingForm.OffSprite);
        Assert.True(OutsideWork.Until(() => ui.ReadsStartedOf(Atlas + ".spriteatlas") == 2), "both reads never started");

        reads[1].SetResult();
        ui.Until("the later picture shows", () => image.Sprite is not null);
        var off = UIUtils.AtlasDict["common"].GetSprite(SettingForm.OffSprite);
        Assert.Same(off, image.Sprite);

        reads[0].SetResult();
        ui.Until("the earlier read has come back and been taken in", () => ui.Services.Resource.LoadingCount == 0 && ui.Services.Queue.PendingCount == 0);
        ui.Frames(2);
        Assert.Same(off, image.Sprite);
    }
}
