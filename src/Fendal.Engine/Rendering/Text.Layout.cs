namespace Fendal.Engine;

public sealed partial class Text
{
    private TextLayout? _layout;

    /// <summary>The font drawn: the text's own, else <paramref name="sceneFont"/> (the scene's <see cref="Scene.DefaultFont"/>).</summary>
    public Font? DrawFont(Font? sceneFont) => Font ?? sceneFont;

    /// <summary>
    /// The text laid out in its rectangle, redone only when the text, its settings or its rectangle change;
    /// <paramref name="sceneFont"/> is the font of texts without their own.
    /// </summary>
    public TextLayout GetLayout(ITextMeasurer measurer, Font? sceneFont = null)
    {
        _layout ??= new TextLayout();
        _layout.Update(Value ?? string.Empty, RichText, DrawFont(sceneFont), FontSize, LineSpacing, Wrap, Alignment, RectTransform.Rect, measurer);
        return _layout;
    }
}
