using Fendal.TestUtils;

namespace Fendal.Desktop.Tests.Rendering;

/// <summary>
/// The window's first frame is the loading screen's background over the whole window, never half of it, and it is
/// drawn before the game has run a frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstFrameWindowTests
{
    [SkippableFact]
    public void TheFirstFrame_ShowsTheLoadingBackgroundOverTheWholeWindow()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: the window test needs an X server (.ci/run provides one through xvfb-run).");
        WindowThread.Run(() =>
        {
            using var data = new TempFolder();
            using var game = new FendalGame(
                (w, h) => GameRun.Create(new GameRunOptions { DataFolder = data.Path, RandomSeed = 1, ScreenWidth = w, ScreenHeight = h, HttpHandler = new OfflineHandler() }),
                AppContext.BaseDirectory);
            Microsoft.Xna.Framework.Color[]? first = null;
            int width = 0, height = 0;
            long? gameFramesBefore = null;
            game.AfterRender = g =>
            {
                first ??= g.ReadBackBuffer(out width, out height);
                gameFramesBefore ??= g.App!.Services.Time.FrameCount;
            };
            game.RunOneFrame();
            Assert.NotNull(first);

            // The window draws before the game's first frames run, not after they have caught up.
            Assert.Equal(0, gameFramesBefore);

            Microsoft.Xna.Framework.Color[]? later = null;
            game.AfterRender = g => later = g.ReadBackBuffer(out _, out _);
            var frames = 0;
            while (frames++ < 600 && game.App!.Services.UI.GetUIForm(Loading.AssetName) is null)
            {
                game.RunOneFrame();
            }

            game.RunOneFrame();
            Assert.NotNull(game.App!.Services.UI.GetUIForm(Loading.AssetName));

            // Points the loading screen leaves to its background: the sky's corner and the middle above the text.
            foreach (var (x, y) in new[] { (width / 10, height / 16), (width / 2, height * 6 / 10), (width * 9 / 10, height / 40) })
            {
                var shown = first![(y * width) + x];
                var expected = later![(y * width) + x];
                Assert.True(
                    Math.Abs(shown.R - expected.R) < 8 && Math.Abs(shown.G - expected.G) < 8 && Math.Abs(shown.B - expected.B) < 8,
                    $"at ({x}, {y}) the first frame showed {shown}, the loading screen {expected}");
            }
        });
    }
}
