using SkiaSharp;

namespace Fendal.AssetForge.Art;

/// <summary>How one animal is drawn: its emoji, an optional recolour and extras for the rare ones.</summary>
internal sealed record AnimalLook(string Name, string Glyph)
{
    public Pixels.Recolor? Tint { get; init; }

    public bool Mirror { get; init; }

    /// <summary>Wings (the wing emoji) spread behind the body, with this tint.</summary>
    public Pixels.Recolor? Wings { get; init; }

    public SKColor? Glow { get; init; }

    public int Sparkles { get; init; }

    /// <summary>Extra emoji drawn over the body: glyph, centre x, centre y, size (all relative to the body).</summary>
    public (string Glyph, float X, float Y, float Size)? Accent { get; init; }
}
