using System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fendal.Desktop.Tests.Rendering;

/// <summary>Drives the real window in a test: frames until a step is reached, clicks on UI elements, reads frames back.</summary>
internal static class WindowDriver
{
    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="step"/> after
    /// <paramref name="seconds"/> of game time in frames. Each frame first waits for the run's work on its way, as the
    /// headless host's frames do.
    /// </summary>
    public static void Until(FendalGame game, string step, Func<bool> condition, double seconds = 40)
    {
        var frames = HeadlessHost.FramesIn(seconds);
        HeadlessHost? host = null;
        try
        {
            for (long i = 0; !condition(); i++)
            {
                if (i >= frames)
                {
                    throw StepFailure.NotReached(step, game.App, frames);
                }

                if (host is null && game.App is { } app)
                {
                    host = new HeadlessHost(app, ownsRun: false);
                }

                host?.WaitForPendingWork();
                game.RunOneFrame();
            }
        }
        finally
        {
            host?.Dispose();
        }
    }

    public static void Pump(FendalGame game, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            game.RunOneFrame();
        }
    }

    /// <summary>Presses and releases the mouse on the centre of <paramref name="element"/>; <paramref name="beforeRelease"/> runs just before the release.</summary>
    public static void Click(FendalGame game, Engine.SceneObject element, Action? beforeRelease = null)
    {
        var (at, _) = Element(game, element);
        game.Input!.InjectMouse(at.X, at.Y, leftPressed: true);
        Pump(game, 3);
        beforeRelease?.Invoke();
        game.Input.InjectMouse(at.X, at.Y, leftPressed: false);
        Pump(game, 3);
    }

    /// <summary>The window pixel (top-left origin, y down) at the centre of a UI element, and its size in pixels.</summary>
    public static ((int X, int Y) Centre, Vector2 Size) Element(FendalGame game, Engine.SceneObject element)
    {
        var root = game.App!.Scene.Find("UI/UI Form Instances")!.RectTransform!;
        var rect = root.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        element.RectTransform!.GetWorldCorners(corners);
        var low = root.InverseTransformPoint(corners[0]);
        var high = root.InverseTransformPoint(corners[2]);

        // A wide window shows the game in a centred column.
        var area = game.Area;
        var centre = (low + high) / 2f;
        var x = area.X + ((centre.X - rect.X) / rect.Width * area.Width);
        var yDown = area.Y + area.Height - ((centre.Y - rect.Y) / rect.Height * area.Height);
        var pixels = new Vector2((high.X - low.X) / rect.Width * area.Width, (high.Y - low.Y) / rect.Height * area.Height);
        return (((int)MathF.Round(x), (int)MathF.Round(yDown)), pixels);
    }

    /// <summary>The next frame's back buffer.</summary>
    public static XnaColor[] Capture(FendalGame game, out int width, out int height)
    {
        XnaColor[]? pixels = null;
        int w = 0, h = 0;
        game.AfterRender = g => pixels = g.ReadBackBuffer(out w, out h);
        game.RunOneFrame();
        game.AfterRender = null;
        width = w;
        height = h;
        return pixels ?? throw new InvalidOperationException("No frame was drawn.");
    }

    /// <summary>How many pixels of the rectangle differ clearly between two frames.</summary>
    public static int ChangedPixels(XnaColor[] a, XnaColor[] b, int width, int x0, int y0, int w, int h)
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
