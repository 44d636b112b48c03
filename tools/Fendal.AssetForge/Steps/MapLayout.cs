using SkiaSharp;

namespace Fendal.AssetForge.Steps;

/// <summary>
/// Where things sit on every map, in map pixels from the top-left corner, y downwards. The head-up
/// screen covers the top and the button bar the bottom, so the field lies between them.
/// </summary>
internal static class MapLayout
{
    public const int Width = 1080;
    public const int Height = 1920;

    /// <summary>The playable area ("Boardline").</summary>
    public static readonly SKRectI Board = SKRectI.Create(60, 620, 960, 960);

    /// <summary>The facility's spot ("Obstacle"): the building stands on its bottom centre.</summary>
    public static readonly SKRectI Facility = SKRectI.Create(390, 300, 300, 300);
}
