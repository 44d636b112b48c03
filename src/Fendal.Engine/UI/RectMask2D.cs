namespace Fendal.Engine;

/// <summary>Clips the graphics under it to its rectangle (scroll views).</summary>
public sealed partial class RectMask2D : Component
{
}
