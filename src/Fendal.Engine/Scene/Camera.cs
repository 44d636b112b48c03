using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// An orthographic camera. <see cref="OrthographicSize"/> is half the visible height in world units;
/// the visible width follows from the viewport's aspect ratio.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 9.6f;

    /// <summary>World position of the view's centre.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Draw order among cameras; lower draws first.</summary>
    public float Depth { get; set; }

    /// <summary>Viewport size in pixels, kept up to date by the host.</summary>
    public Vector2 PixelSize { get; set; } = new(1080, 1920);
}
