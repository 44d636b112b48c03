using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// The per-frame step before drawing: cameras take the window's size (an orthographic size that keeps 10.8 world
/// units across the width), UI roots take their design size from their canvas scaler, and particle emitters
/// advance by the frame's game time.
/// </summary>
public static class ScreenLayout
{
    /// <summary>World units across the window's width.</summary>
    public const float WorldWidth = 10.8f;

    public static void Update(Scene scene, int screenWidth, int screenHeight, float elapseSeconds, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(random);
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return;
        }

        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], screenWidth, screenHeight, elapseSeconds, random, true, false);
        }
    }

    /// <summary>
    /// The size of a UI root in design units: the reference resolution matched to the screen by width (0) or
    /// height (1), or between the two on a logarithmic scale.
    /// </summary>
    public static Vector2 DesignSize(CanvasScaler scaler, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(scaler);
        var reference = scaler.ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return new Vector2(screenWidth, screenHeight);
        }

        var match = Math.Clamp(scaler.MatchWidthOrHeight, 0f, 1f);
        var logScale = (MathF.Log2(screenWidth / reference.X) * (1f - match)) + (MathF.Log2(screenHeight / reference.Y) * match);
        var scale = MathF.Pow(2f, logScale);
        return new Vector2(screenWidth / scale, screenHeight / scale);
    }

    private static void Visit(SceneObject obj, int w, int h, float dt, GameRandom random, bool active, bool inUIRoot)
    {
        // Most of the board (animals, labels) holds nothing this step acts on.
        if ((obj.KindsBelow & ComponentKinds.Layout) == 0)
        {
            return;
        }

        active &= obj.ActiveSelf;
        var components = obj.Components;
        var isUIRoot = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Camera camera:
                    if (camera.PixelWidth != w || camera.PixelHeight != h)
                    {
                        camera.PixelWidth = w;
                        camera.PixelHeight = h;
                        camera.OrthographicSize = WorldWidth / 2f * h / w;
                    }

                    break;
                case CanvasScaler scaler when !inUIRoot && obj.RectTransform is { } rt:
                    Place(rt, DesignSize(scaler, w, h));
                    isUIRoot = true;
                    break;
                case ParticleEmitter emitter when active && emitter.Enabled:
                    emitter.Step(dt, random);
                    break;
            }
        }

        if (!isUIRoot && !inUIRoot && obj.RectTransform is { } canvasRect && obj.GetComponent<Canvas>() is { RenderMode: not CanvasRenderMode.WorldSpace })
        {
            // A root canvas with no scaler is measured in pixels.
            Place(canvasRect, new Vector2(w, h));
            isUIRoot = true;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], w, h, dt, random, active, inUIRoot || isUIRoot);
        }
    }

    private static void Place(RectTransform rt, Vector2 size)
    {
        if (rt.SizeDelta != size || rt.AnchorMin != rt.AnchorMax)
        {
            rt.AnchorMin = new Vector2(0.5f);
            rt.AnchorMax = new Vector2(0.5f);
            rt.SizeDelta = size;
        }
    }
}
