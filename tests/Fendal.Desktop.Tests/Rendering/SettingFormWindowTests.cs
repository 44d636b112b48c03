using Fendal.TestUtils;
using static Fendal.Desktop.Tests.Rendering.WindowDriver;

namespace Fendal.Desktop.Tests.Rendering;

/// <summary>The settings screen in the real window: drawn, then clicked through the same path a mouse takes.</summary>
[Collection(WindowCollection.Name)]
public sealed class SettingFormWindowTests
{
    [SkippableFact]
    public void MusicSwitch_ClickedInTheWindow_FlipsTheStoredSettingAndItsCaption()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: the window test needs an X server (.ci/run provides one through xvfb-run).");
        WindowThread.Run(() =>
        {
            using var data = new TempFolder();
            using var game = new FendalGame(
                (w, h) => GameRun.Create(new GameRunOptions { DataFolder = data.Path, RandomSeed = 1, ScreenWidth = w, ScreenHeight = h, OpenForm = "SettingForm", HttpHandler = new OfflineHandler() }),
                AppContext.BaseDirectory);
            game.StepUnpaced(HeadlessHost.FrameSeconds);

            SettingForm? form = null;
            Until(game, "the settings screen opens", () => (form = game.App?.Services.UI.GetUIForm(UIFormId.SettingForm) as SettingForm) is not null, 30);
            // Until the board is built the loading screen stays up over every other screen; this test is about the settings screen.
            Until(game, "the loading screen is up over the settings screen", () => game.App!.Services.UI.GetUIForm(Loading.AssetName) is not null, 30);
            game.App!.Services.UI.CloseUIForm(game.App.Services.UI.GetUIForm(Loading.AssetName)!);
            Pump(game, 5);
            Assert.Equal("开启", form!.mMusicText!.Value);
            var before = Capture(game, out var width, out var height);

            var (x, y) = Element(game, form.GetObject("mMusicButton")!).Centre;
            game.Input!.InjectMouse(x, y, leftPressed: true);
            Pump(game, 3);
            game.Input.InjectMouse(x, y, leftPressed: false);
            Pump(game, 3);
            var after = Capture(game, out _, out _);

            Assert.True(game.App!.Services.Setting.GetBool("Setting.MusicMuted"));
            Assert.Equal("关闭", form.mMusicText.Value);
            Assert.True(game.App.Services.Sound.GetSoundGroup("Music")!.Mute);

            // The caption's pixels changed where the switch is, and the rest of the screen did not.
            Assert.True(ChangedPixels(before, after, width, x - 60, y - 25, 120, 50) > 150, "the switch caption was not redrawn");
            Assert.True(ChangedPixels(before, after, width, 0, 0, width, height / 5) < 50, "pixels far from the switch changed");
        });
    }
}
