using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>The size of a map's tile map in pixels, as its ".map" file gives it; the named rectangles are child objects.</summary>
public sealed class TileMap : Component
{
    public int Width { get; set; }

    public int Height { get; set; }
}
