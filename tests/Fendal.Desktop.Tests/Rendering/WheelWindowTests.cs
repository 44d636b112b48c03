/*
 * Plays one long session in a real window: it waits for the home screen, spins the lucky wheel to
 * a known prize, closes the reward, opens and closes the odds, and finally opens the steal screen.
 * WindowDriver supplies the waiting, clicking and frame capture, PoppedIn tells when a form's
 * opening animation is over, and Save writes pictures if a folder was given. The steps build on
 * one another, since each relies on the screens the previous one left open or closed.
 */
using Fendal.TestUtils;
using Microsoft.Xna.Framework.Graphics;
using static Fendal.Desktop.Tests.Rendering.WindowDriver;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fendal.Desktop.Tests.Rendering;

/// <summary>
/// The lucky wheel in the real window over the home screen: clicked, seen turning, stopped; then its odds and the
/// steal. With FENDAL_SHOTS set to a folder the frames are kept there as pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WheelWindowTests
{
    [SkippableFact]
    public void TheWheel_TurnsInTheWindow_AndStopsUnderThePointer()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: the window test needs an X server (.ci/run provides one through xvfb-run).");
        var shots = Environment.GetEnvironmentVariable("FENDAL_SHOTS");
        WindowThread.Run(() =>
        {
            using var data = new TempFolder();
            using var game = new FendalGame(
                (w, h) => GameRun.Create(new GameRunOptions { DataFolder = data.Path, RandomSeed = 3, ScreenWidth = w, ScreenHeight = h, HttpHandler = new OfflineHandler() }),
                AppContext.BaseDirectory);
            game.StepUnpaced(HeadlessHost.FrameSeconds);
            // The loading screen must be gone as well, as it would otherwise still cover the home
            // screen.
            Until(game, "the home screen is up without the loading screen", () =>
                game.App?.Services.UI.GetUIForm(UIFormId.HomeForm) is HomeForm && game.App.Services.UI.GetUIForm(Loading.AssetName) is null);
            var app = game.App!;
            var ui = app.Services.UI;
            // PlayerService and HomeLinks are reached statically, so this run is made the current
            // one before either is used.
            app.MakeCurrent();
            PlayerService.Instance.UserData.GuideIndex = 4;
            PlayerService.Instance.UserData.Gold = 125_000;

            // This run has had its sign-in: closing the prize's reward must not bring the calendar over the wheel.
            app.Services.DataNode.SetData("FirstSign", false);
            Pump(game, 10);
            // The guide may or may not have opened by now; an open one is closed so that it does
            // not get in the way of the wheel.
            if (ui.HasUIForm(UIFormId.GuideForm))
            {
                ui.CloseUIForm(UIFormId.GuideForm);
            }

            HomeLinks.OpenUIForm(UIFormId.ZhuanpanForm);
            ZhuanpanForm? wheel = null;
            // The form exists before its animation ends, so the wait also asks for PoppedIn; a
            // click aimed at a panel still growing could miss its button.
            Until(game, "the wheel pops in", () => (wheel = ui.GetUIForm(UIFormId.ZhuanpanForm) as ZhuanpanForm) is not null && PoppedIn(wheel));

            // The fifth sector's share of the draw is 85 to 94 of 100.
            Click(game, wheel!.GetObject("mButton1")!, beforeRelease: () =>
                app.Services.Random.Reset(Enumerable.Range(0, 10_000).First(s => new Engine.GameRandom(s).Next(100) is >= 85 and < 95)));
            Assert.True(wheel.playing);
            Pump(game, 20);
            // Only the centre of the disk is needed, to place the square that is compared between
            // frames.
            var (disk, _) = Element(game, wheel.GetObject("mZhuanImg")!);
            var spinning = Capture(game, out var w, out var h);
            Pump(game, 2);
            var later = Capture(game, out _, out _);
            Save(game, shots, "wheel-spinning", spinning, w, h);
            Assert.True(wheel.playing);
            // The square holds 40,000 pixels, so at least about a twentieth of them must differ
            // clearly after the two pumped frames and the captured one.
            Assert.True(ChangedPixels(spinning, later, w, disk.X - 100, disk.Y - 100, 200, 200) > 2000, "the disk did not turn between frames");

            Until(game, "the wheel stops", () => !wheel.playing);
            Pump(game, 10);
            // The prize is fixed by the click above: just before the release the generator is
            // reset to the first seed whose Next(100) falls within 85 to 94. Anything that draws
            // from it ahead of the wheel would change the result.
            Assert.Equal(5, wheel.zhuanpanInfo!.Id);
            Save(game, shots, "wheel-prize", Capture(game, out w, out h), w, h);

            // The prize's reward screen comes up over the wheel; it is closed once its countdown allows.
            UpgradeSuccessForm? reward = null;
            // The pattern is false while the form is absent or its button inactive. The network
            // loading form must be gone too before the button is clicked.
            Until(game, "the reward's close button shows", () =>
                (reward = ui.GetUIForm(UIFormId.UpgradeSuccessForm) as UpgradeSuccessForm) is { mCloseButton.ActiveInHierarchy: true } && !ui.HasUIForm(UIFormId.NetLoadingForm));
            Click(game, reward!.mCloseButton!);
            Until(game, "the reward screen closes", () => !ui.HasUIForm(UIFormId.UpgradeSuccessForm));

            Click(game, wheel.GetObject("mOddsButton")!);
            OddsForm? odds = null;
            Until(game, "the odds pop in", () => (odds = ui.GetUIForm(UIFormId.OddsForm) as OddsForm) is not null && PoppedIn(odds));
            Pump(game, 5);
            Save(game, shots, "odds", Capture(game, out w, out h), w, h);
            Assert.Equal(6, odds!.Items.Count());
            Click(game, odds.GetObject("OkButton")!);
            // No wait is needed here: the form must be gone within the three frames Click runs
            // after the release.
            Assert.False(ui.HasUIForm(UIFormId.OddsForm));

            HomeLinks.OpenUIForm(UIFormId.StealForm);
            StealForm? steal = null;
            Until(game, "the steal pops in", () => (steal = ui.GetUIForm(UIFormId.StealForm) as StealForm) is not null && PoppedIn(steal));
            Pump(game, 5);
            Save(game, shots, "steal", Capture(game, out w, out h), w, h);
        });
    }

    /// <summary>
    /// The scale is compared exactly, so the animation has to end on 1 itself. A form without a
    /// Panel counts as not popped in, and the wait then fails at its time limit.
    /// </summary>
    private static bool PoppedIn(UGuiForm form) => form.GetObject("Panel") is { } panel && panel.Transform.LocalScale.X == 1f;

    /// <summary>
    /// Does nothing when no folder is set, so ordinary runs write no pictures. The pixel array must
    /// hold width times height entries, and a picture of the same name is overwritten.
    /// </summary>
    private static void Save(FendalGame game, string? folder, string name, XnaColor[] pixels, int width, int height)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        Directory.CreateDirectory(folder);
        using var texture = new Texture2D(game.GraphicsDevice, width, height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        using var file = File.Create(Path.Combine(folder, name + ".png"));
        texture.SaveAsPng(file, width, height);
    }
}
