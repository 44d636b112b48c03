/*
 * Hides and shows a real window through SDL and compares two counters: frames drawn, counted by
 * AfterRender, and game steps, read from the game's clock. While hidden only the second may
 * advance; once shown, drawing must resume.
 */
using System.Runtime.InteropServices;
using Fendal.TestUtils;

namespace Fendal.Desktop.Tests.Rendering;

/// <summary>A window no one can see draws nothing, and the game in it goes on.</summary>
public sealed class IdlePacingWindowTests
{
    [SkippableFact]
    public void AHiddenWindow_StepsTheGameWithoutDrawing_AndDrawsAgainWhenShown()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: the window test needs an X server (.ci/run provides one through xvfb-run).");
        WindowThread.Run(() =>
        {
            using var data = new TempFolder();
            using var game = new FendalGame(
                (w, h) => GameRun.Create(new GameRunOptions { DataFolder = data.Path, RandomSeed = 1, ScreenWidth = w, ScreenHeight = h, HttpHandler = new OfflineHandler() }),
                AppContext.BaseDirectory)
            {
                IdlePacing = true,
            };
            var drawn = 0;
            game.AfterRender = _ => drawn++;
            // App is null until the run has been created, so the condition tests it first; a few
            // steps must pass before the window is hidden.
            WindowDriver.Until(game, "the game steps", () => game.App is { } app && app.Services.Time.FrameCount > 3);

            HideWindow(game.Window.Handle);
            // These two frames let the window notice that it is hidden. The counters are read only
            // afterwards, so a frame drawn during the change does not count against the test.
            WindowDriver.Pump(game, 2);
            var drawnBefore = drawn;
            var stepsBefore = game.App!.Services.Time.FrameCount;
            WindowDriver.Pump(game, 5);

            Assert.Equal(WindowShowing.Hidden, game.Showing);
            Assert.Equal(FramePacing.HiddenStep, game.TargetElapsedTime);
            Assert.Equal(drawnBefore, drawn);
            // A lower bound, since one window frame may run more than one game step.
            Assert.True(game.App.Services.Time.FrameCount >= stepsBefore + 5, $"{game.App.Services.Time.FrameCount - stepsBefore} game steps in five hidden frames");

            ShowWindow(game.Window.Handle);
            WindowDriver.Pump(game, 3);
            Assert.NotEqual(WindowShowing.Hidden, game.Showing);
            Assert.True(drawn > drawnBefore, "nothing was drawn once the window was shown again");
        });
    }

    /// <summary>
    /// The window handle given to these two calls has to be SDL's own window pointer, which
    /// MonoGame's desktop window exposes as Handle.
    /// </summary>
    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_HideWindow")]
    private static extern void HideWindow(IntPtr window);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_ShowWindow")]
    private static extern void ShowWindow(IntPtr window);
}
