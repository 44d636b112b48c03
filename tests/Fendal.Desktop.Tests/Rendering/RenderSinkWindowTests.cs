/*
 * Draws two textured quads through a render sink of its own, one beyond the view's edge and one
 * inside it, and then looks at what became of each texture. The one outside must keep its pixels
 * and get no device texture; the one inside must be uploaded and release its pixels. The uploaded
 * bytes are read back and compared with the source at sample points, allowing for premultiplied
 * alpha.
 */
using System.Numerics;
using Fendal.Desktop.Rendering;
using Fendal.Engine;
using Fendal.TestUtils;
using Texture = Fendal.Engine.Texture;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Fendal.Desktop.Tests.Rendering;

/// <summary>What the window's drawing does with pictures: those out of view are never uploaded; those uploaded arrive whole.</summary>
public sealed class RenderSinkWindowTests
{
    [SkippableFact]
    public void APictureOutOfView_IsNotUploaded_AndOneInViewArrivesWhole_LettingItsPixelsGo()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: the window test needs an X server (.ci/run provides one through xvfb-run).");
        WindowThread.Run(() =>
        {
            using var data = new TempFolder();
            using var game = new FendalGame(
                (w, h) => GameRun.Create(new GameRunOptions { DataFolder = data.Path, RandomSeed = 1, ScreenWidth = w, ScreenHeight = h, HttpHandler = new OfflineHandler() }),
                AppContext.BaseDirectory);
            // One frame is run first so that the game has its graphics device ready before the
            // sink is built on it.
            game.RunOneFrame();
            using var fonts = new FontLibrary(AppContext.BaseDirectory);
            using var sink = new MonoGameRenderSink(game.GraphicsDevice, fonts);

            // More rows than one strip holds and more than a megabyte, with a colour that tells every pixel apart.
            const int Width = 640, Height = 480;
            var rgba = new byte[Width * Height * 4];
            for (var i = 0; i < Width * Height; i++)
            {
                // The pixel's index is spread over red, green and blue, low byte first. Index
                // 70,000 gives red 112, green 17 and blue 1, so a shifted or missing row shows up
                // as a wrong colour.
                rgba[i * 4] = (byte)i;
                rgba[(i * 4) + 1] = (byte)(i >> 8);
                rgba[(i * 4) + 2] = (byte)(i >> 16);
                rgba[(i * 4) + 3] = (byte)(i % 3 == 0 ? 255 : 128);
            }

            // A separate reference copy, so that nothing done to the arrays handed to the textures
            // can change the expected values.
            var original = (byte[])rgba.Clone();
            var aside = new Texture("aside", Width, Height, rgba, () => (byte[])original.Clone());
            var shown = new Texture("shown", Width, Height, (byte[])original.Clone(), () => (byte[])original.Clone());
            int[] quad = [0, 1, 2, 0, 2, 3];

            sink.BeginFrame(540, 960);
            // The view is 540 wide and this quad spans x from 600 to 640, so it lies wholly
            // outside; the next one spans 100 to 140.
            sink.DrawMesh(aside, Quad(600, 100, 40), quad);
            sink.DrawMesh(shown, Quad(100, 100, 40), quad);
            sink.EndFrame();

            Assert.Null(aside.DeviceTexture);
            Assert.True(aside.HasPixels);
            var device = Assert.IsType<Texture2D>(shown.DeviceTexture);
            Assert.False(shown.HasPixels);
            var uploaded = new byte[Width * Height * 4];
            device.GetData(uploaded);
            // The samples cover both ends and two places between, with opaque and half-transparent
            // pixels: indexes divisible by three have alpha 255, the others 128.
            foreach (var i in new[] { 0, 1, 70_000, 150_000, (Width * Height) - 1 })
            {
                var a = original[(i * 4) + 3];
                // Colour arrives multiplied by alpha with integer division. At index 70,000 red is
                // 112 and alpha 128, so 112 * 128 / 255 gives 56; at 150,000 alpha is 255 and red
                // stays 240.
                Assert.Equal((byte)(original[i * 4] * a / 255), uploaded[i * 4]);
                Assert.Equal((byte)(original[(i * 4) + 2] * a / 255), uploaded[(i * 4) + 2]);
                Assert.Equal(a, uploaded[(i * 4) + 3]);
            }
        });
    }

    /// <summary>
    /// Corners run around the square from (x, y), which suits the index list's two triangles
    /// sharing the diagonal from corner 0 to corner 2. The texture's v is 1 at y and 0 at y + size.
    /// </summary>
    private static RenderVertex[] Quad(float x, float y, float size)
    {
        var white = new Color(1f, 1f, 1f, 1f);
        return
        [
            new(new Vector2(x, y), new Vector2(0, 1), white),
            new(new Vector2(x + size, y), new Vector2(1, 1), white),
            new(new Vector2(x + size, y + size), new Vector2(1, 0), white),
            new(new Vector2(x, y + size), new Vector2(0, 0), white),
        ];
    }
}
