namespace Fendal.AssetForge.Atlas;

/// <summary>One sprite of an atlas as the .spriteatlas file lists it.</summary>
internal sealed record AtlasFrame(string Name, int X, int Y, int W, int H, AtlasPivot Pivot, AtlasBorder? Border);
