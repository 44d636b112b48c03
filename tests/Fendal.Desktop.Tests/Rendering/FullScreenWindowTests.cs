/*
 * Opens a real 270 by 480 window, switches it to full screen and back, and checks the back buffer
 * against the display and then the original size. Frames are pumped after each toggle so that the
 * change can take effect before it is measured. Without DISPLAY the test is skipped.
 */
using Fendal.TestUtils;
using Microsoft.Xna.Framework.Graphics;

namespace Fendal.Desktop.Tests.Rendering;

public sealed class FullScreenWindowTests
{
    [SkippableFact]
    public void FullScreen_FillsTheDisplay_AndGoesBackToTheWindowItLeft_WhichIsWhatIsKept()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: the window test needs an X server (.ci/run provides one through xvfb-run).");
        WindowThread.Run(() =>
        {
            using var data = new TempFolder();
            using var game = new FendalGame(
                (w, h) => GameRun.Create(new GameRunOptions { DataFolder = data.Path, RandomSeed = 1, ScreenWidth = w, ScreenHeight = h, HttpHandler = new OfflineHandler() }),
                AppContext.BaseDirectory,
                width: 270,
                height: 480);
            WindowDriver.Pump(game, 3);
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;

            game.ToggleFullScreen();
            WindowDriver.Pump(game, 3);
            Assert.True(game.FullScreen);
            Assert.Equal((display.Width, display.Height), (game.GraphicsDevice.PresentationParameters.BackBufferWidth, game.GraphicsDevice.PresentationParameters.BackBufferHeight));
            // X and Y are taken from the placement itself, so only the size and the flag are
            // tested: in full screen the placement must still report 270 by 480, not the display's
            // size.
            Assert.Equal(new WindowPlacement(game.CurrentPlacement().X, game.CurrentPlacement().Y, 270, 480, true), game.CurrentPlacement());

            game.ToggleFullScreen();
            WindowDriver.Pump(game, 3);
            Assert.False(game.FullScreen);
            Assert.Equal((270, 480), (game.GraphicsDevice.PresentationParameters.BackBufferWidth, game.GraphicsDevice.PresentationParameters.BackBufferHeight));
        });
    }
}
