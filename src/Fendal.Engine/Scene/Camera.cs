using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// An orthographic camera looking down the z axis at its object's position. <see cref="OrthographicSize"/> is half
/// the visible height in world units; the visible width follows from the screen's aspect ratio.
/// Screen points are pixels from the lower-left corner of the window (y up); viewport points run 0..1.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 9.6f;

    /// <summary>Draw order among cameras; lower draws first.</summary>
    public float Depth { get; set; }

    /// <summary>Window size in pixels, kept up to date by the host.</summary>
    public int PixelWidth { get; set; } = 540;

    public int PixelHeight { get; set; } = 960;

    public float Aspect => PixelHeight <= 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>The world position the camera looks at (its object's position).</summary>
    public Vector3 Position => SceneObject?.Transform.Position ?? Vector3.Zero;

    /// <summary>The visible world rectangle.</summary>
    public Rect WorldRect
    {
        get
        {
            var p = Position;
            return new Rect(p.X - HalfWidth, p.Y - OrthographicSize, HalfWidth * 2f, OrthographicSize * 2f);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Position;
        return new Vector3(
            ((world.X - p.X) / (2f * HalfWidth)) + 0.5f,
            ((world.Y - p.Y) / (2f * OrthographicSize)) + 0.5f,
            world.Z - p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = Position;
        return new Vector3(
            p.X + ((viewport.X - 0.5f) * 2f * HalfWidth),
            p.Y + ((viewport.Y - 0.5f) * 2f * OrthographicSize),
            p.Z + viewport.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(PixelWidth <= 0 ? 0 : screen.X / PixelWidth, PixelHeight <= 0 ? 0 : screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);
}
