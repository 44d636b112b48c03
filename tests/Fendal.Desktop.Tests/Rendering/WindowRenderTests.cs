/*
 * Draws a known scene through the real game window and checks the pixels that come out. The test
 * body runs on the shared window thread, starts the game on a temporary data folder with an
 * offline HTTP handler, and adds its own overlay canvas to the live scene. Once the game shows its
 * scene, a render callback copies the back buffer, and the assertions sample that copy for two
 * flat colours and for dark glyph pixels.
 */
using System.Numerics;
using Fendal.Engine;
using Fendal.TestUtils;

namespace Fendal.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests
{
    [SkippableFact]
    public void Window_DrawsImagesAndChineseText_IntoTheBackBuffer()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: the window test needs an X server (.ci/run provides one through xvfb-run).");
        WindowThread.Run(() =>
        {
            // Declared before the game so that it is disposed after it: the folder outlives
            // everything the game does while closing.
            using var data = new TempFolder();
            using var game = new FendalGame(
                (w, h) => GameRun.Create(new GameRunOptions { DataFolder = data.Path, RandomSeed = 1, ScreenWidth = w, ScreenHeight = h, HttpHandler = new OfflineHandler() }),
                AppContext.BaseDirectory);
            game.StepUnpaced(HeadlessHost.FrameSeconds);
            game.RunOneFrame();
            var app = game.App!;

            var ui = new SceneObject("TestUI", isUI: true);
            ui.AddComponent(new CanvasScaler());
            // The high sorting order keeps the game's own UI from covering the pixels sampled
            // below.
            ui.AddComponent(new Canvas { SortingOrder = 1_000_000, RenderMode = CanvasRenderMode.ScreenSpaceOverlay });
            app.Scene.AddRoot(ui);
            // Centred at -270 and 540 wide, red spans x from -540 to 0; white mirrors it from 0 to
            // 540, so they meet at mid-screen.
            var red = Child(ui, "red", new Vector2(-270, 0), new Vector2(540, 1920));
            red.AddComponent(new Image { Color = new Engine.Color(1, 0, 0) });
            var white = Child(ui, "white", new Vector2(270, 0), new Vector2(540, 1920));
            white.AddComponent(new Image { Color = Engine.Color.White });
            var label = Child(white, "label", Vector2.Zero, new Vector2(500, 300));
            label.AddComponent(new Text { Value = "设置", FontSize = 200, Color = Engine.Color.Black, Alignment = TextAnchor.MiddleCenter });

            Microsoft.Xna.Framework.Color[]? pixels = null;
            int width = 0, height = 0;
            // The scene replaces the loading background once its screen has loaded: frames wait for that work.
            WindowDriver.Until(game, "the scene is drawn instead of the loading background", () => game.SceneShown, 30);
            // Hooked only after the wait, and overwritten by each of the five frames, so the
            // assertions see the last one.
            game.AfterRender = g => pixels = g.ReadBackBuffer(out width, out height);
            for (var i = 0; i < 5; i++)
            {
                game.RunOneFrame();
            }

            Assert.NotNull(pixels);
            Microsoft.Xna.Framework.Color At(int x, int yFromTop) => pixels![(yFromTop * width) + x];
            var left = At(width / 4, height / 8);
            Assert.True(left.R > 240 && left.G < 16 && left.B < 16, $"left half should be red, was {left}");
            var right = At((width * 7) / 8, height / 8);
            Assert.True(right.R > 240 && right.G > 240 && right.B > 240, $"right half should be white, was {right}");

            // The two Chinese glyphs: dark pixels in the label's box on the white half, none on the red half.
            var dark = 0;
            // The middle fifth of the height: in 1920 units that is rows 768 to 1152, which
            // contains the 300-high centred label (810 to 1110).
            for (var y = height * 2 / 5; y < height * 3 / 5; y++)
            {
                for (var x = width / 2; x < width; x++)
                {
                    var p = At(x, y);
                    if (p.R < 80 && p.G < 80 && p.B < 80)
                    {
                        dark++;
                    }
                }
            }

            Assert.True(dark > 1500, $"expected the glyphs of 设置 to be drawn, found {dark} dark pixels");
        });
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        // The RectTransform used below relies on isUI being true.
        var obj = new SceneObject(name, isUI: true);
        parent.AddChild(obj);
        obj.RectTransform!.AnchoredPosition = position;
        obj.RectTransform.SizeDelta = size;
        return obj;
    }
}
