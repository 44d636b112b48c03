namespace Fendal.AssetForge.Atlas;

/// <summary>Nine-slice insets in pixels: the edges that keep their size when the sprite stretches.</summary>
internal sealed record AtlasBorder(int Left, int Top, int Right, int Bottom)
{
    public static AtlasBorder All(int inset) => new(inset, inset, inset, inset);
}
