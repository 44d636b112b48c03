namespace Fendal.Engine;

public abstract partial class Graphic
{
    /// <summary>
    /// A colour the drawing multiplies into <see cref="Color"/>: buttons show their pressed and disabled looks
    /// with it, so they never overwrite the colour a screen gave the graphic.
    /// </summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The colour the graphic is drawn with: its own colour times the tint.</summary>
    public Color DrawColor => Color * TintColor;
}
