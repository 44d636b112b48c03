using SkiaSharp;

namespace Fendal.AssetForge.Art;

/// <summary>The look of one map: its colours, what grows around the field and the field's texture.</summary>
internal sealed record MapTheme(
    string Name,
    SKColor SkyTop,
    SKColor SkyBottom,
    SKColor GroundTop,
    SKColor GroundBottom,
    SKColor Field,
    SKColor Detail,
    string Horizon,
    string Pattern,
    string[] Decor);
