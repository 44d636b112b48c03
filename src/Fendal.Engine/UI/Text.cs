namespace Fendal.Engine;

/// <summary>
/// A UI text: the string (with colour tags when <see cref="RichText"/> is on), its font, size, colour, alignment,
/// wrapping and an optional outline or shadow.
/// </summary>
public sealed partial class Text : Graphic
{
    public string Value { get; set; } = string.Empty;

    /// <summary>The font; null uses the main font of the screens.</summary>
    public Font? Font { get; set; }

    public float FontSize { get; set; } = 36f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at the rectangle's width; otherwise lines run on.</summary>
    public bool Wrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Reads &lt;color=...&gt; tags instead of drawing them.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>An outline around each glyph, or null.</summary>
    public Color? OutlineColor { get; set; }

    public float OutlineWidth { get; set; } = 2f;

    /// <summary>A drop shadow under each glyph, or null.</summary>
    public Color? ShadowColor { get; set; }

    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(2f, -2f);
}
