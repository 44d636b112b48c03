using SkiaSharp;

namespace Fendal.AssetForge.Art;

/// <summary>How <see cref="Stylizer"/> frames one picture.</summary>
internal sealed record StyleOptions
{
    public float Outline { get; init; } = 5f;

    public SKColor OutlineColor { get; init; } = Palette.Outline;

    public bool Shading { get; init; } = true;

    /// <summary>Soft ellipse under the feet, for things standing on the board.</summary>
    public bool GroundShadow { get; init; }

    /// <summary>Soft shadow below the outline, for icons.</summary>
    public bool DropShadow { get; init; }

    /// <summary>Aura behind the picture (rare animals, the best facility).</summary>
    public SKColor? Glow { get; init; }

    public int Sparkles { get; init; }

    /// <summary>Space kept free under the picture (for the ground shadow), in pixels.</summary>
    public float Bottom { get; init; }

    public bool AnchorBottom { get; init; }
}
