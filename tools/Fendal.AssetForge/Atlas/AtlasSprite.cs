using SkiaSharp;

namespace Fendal.AssetForge.Atlas;

/// <summary>A picture waiting to be packed.</summary>
internal sealed record AtlasSprite(string Name, SKBitmap Bitmap, AtlasBorder? Border = null, AtlasPivot? Pivot = null);
