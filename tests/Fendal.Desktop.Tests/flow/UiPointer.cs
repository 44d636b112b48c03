using System.Numerics;
using Fendal.Engine;

namespace Fendal.Desktop.Tests;

/// <summary>Taps on screen elements of a headless run through its real input path.</summary>
internal static class UiPointer
{
    /// <summary>The screen pixel (y up) of the middle of a UI element, from the topmost rectangle that spans the screen.</summary>
    public static Vector2 Middle(RectTransform rect, Camera camera)
    {
        RectTransform? screen = null;
        for (var node = rect.SceneObject; node is not null; node = node.Parent)
        {
            if (node.RectTransform is { } r
                && (node.GetComponent<CanvasScaler>() is { Enabled: true } || node.GetComponent<Canvas>() is { RenderMode: not CanvasRenderMode.WorldSpace }))
            {
                screen = r;
            }
        }

        Assert.NotNull(screen);
        var local = screen.InverseTransformPoint(rect.TransformPoint(new Vector3(rect.Rect.Center, 0f)));
        var span = screen.Rect;
        return (new Vector2(local.X, local.Y) - span.Min) / new Vector2(span.Width, span.Height) * new Vector2(camera.PixelWidth, camera.PixelHeight);
    }

    /// <summary>Presses for two frames and releases, as a finger would: input is read once per frame.</summary>
    public static void Tap(HeadlessHost host, Vector2 point)
    {
        var input = host.Run.Input.State;
        input.PointerDown(0, point);
        host.Frames(2);
        input.PointerUp(0, point);
        host.Frames(2);
    }
}
