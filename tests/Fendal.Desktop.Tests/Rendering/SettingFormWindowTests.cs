using System.Diagnostics;
using System.Numerics;
using Fendal.TestUtils;

namespace Fendal.Desktop.Tests.Rendering;

/// <summary>The settings screen in the real window: drawn, then clicked through the same path a mouse takes.</summary>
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
                (w, h) => GameRun.Create(new GameRunOptions { DataFolder = data.Path, RandomSeed = 1, ScreenWidth = w, ScreenHeight = h, OpenForm = "SettingForm" }),
                AppContext.BaseDirectory);

            SettingForm? form = null;
            Until(game, "the settings screen opens", () => (form = game.App?.Services.UI.GetUIForm(UIFormId.SettingForm) as SettingForm) is not null);
            // Until the board is built the loading screen stays up over every other screen; this test is about the settings screen.
            Until(game, "the loading screen is up over the settings screen", () => game.App!.Services.UI.GetUIForm(Loading.AssetName) is not null);
            game.App!.Services.UI.CloseUIForm(game.App.Services.UI.GetUIForm(Loading.AssetName)!);
            Pump(game, 5);
            Assert.Equal("开启", form!.mMusicText!.Value);
            var before = Capture(game, out var width, out var height);

            var (x, y) = WindowPixel(game, form.GetObject("mMusicButton")!, width, height);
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

    private static void Until(FendalGame game, string step, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw StepFailure.NotReached(step, game.App, clock.Elapsed);
            }

            game.RunOneFrame();
            Thread.Sleep(5);
        }
    }

    private static void Pump(FendalGame game, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            game.RunOneFrame();
        }
    }

    private static Microsoft.Xna.Framework.Color[] Capture(FendalGame game, out int width, out int height)
    {
        Microsoft.Xna.Framework.Color[]? pixels = null;
        int w = 0, h = 0;
        game.AfterRender = g => pixels = g.ReadBackBuffer(out w, out h);
        game.RunOneFrame();
        game.AfterRender = null;
        width = w;
        height = h;
        return pixels ?? throw new InvalidOperationException("No frame was drawn.");
    }

    /// <summary>The window pixel (top-left origin, y down) at the centre of a UI element.</summary>
    private static (int X, int Y) WindowPixel(FendalGame game, Engine.SceneObject element, int width, int height)
    {
        var root = game.App!.Scene.Find("UI/UI Form Instances")!.RectTransform!;
        var rect = root.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        element.RectTransform!.GetWorldCorners(corners);
        var center = (corners[0] + corners[2]) / 2f;
        var local = root.InverseTransformPoint(center);
        var x = (local.X - rect.X) / rect.Width * width;
        var yUp = (local.Y - rect.Y) / rect.Height * height;
        return ((int)MathF.Round(x), (int)MathF.Round(height - yUp));
    }

    private static int ChangedPixels(Microsoft.Xna.Framework.Color[] a, Microsoft.Xna.Framework.Color[] b, int width, int x0, int y0, int w, int h)
    {
        var changed = 0;
        for (var y = Math.Max(0, y0); y < y0 + h && (y * width) < a.Length; y++)
        {
            for (var x = Math.Max(0, x0); x < x0 + w && x < width; x++)
            {
                var i = (y * width) + x;
                if (Math.Abs(a[i].R - b[i].R) + Math.Abs(a[i].G - b[i].G) + Math.Abs(a[i].B - b[i].B) > 60)
                {
                    changed++;
                }
            }
        }

        return changed;
    }
}
