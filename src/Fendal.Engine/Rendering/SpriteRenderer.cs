namespace Fendal.Engine;

/// <summary>
/// A sprite drawn in the world at its object's transform. World sprites draw after lower sorting orders,
/// then by their place in the hierarchy.
/// </summary>
public sealed partial class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public Material? Material { get; set; }
}
