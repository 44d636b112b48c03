namespace Fendal.AssetForge.Atlas;

/// <summary>A sprite's pivot as a fraction of its size, from its top-left corner.</summary>
internal sealed record AtlasPivot(float X, float Y)
{
    public static readonly AtlasPivot Center = new(0.5f, 0.5f);
}
