namespace Fendal.Engine;

public sealed partial class Text
{
    private TextLayout? m_Layout;

    /// <summary>The font drawn: the text's own, else <see cref="DefaultFont"/>.</summary>
    public Font? DrawFont => Font ?? DefaultFont;

    /// <summary>The text laid out in its rectangle, redone only when the text, its settings or its rectangle change.</summary>
    public TextLayout GetLayout(ITextMeasurer measurer)
    {
        m_Layout ??= new TextLayout();
        m_Layout.Update(Value ?? string.Empty, RichText, DrawFont, FontSize, LineSpacing, Wrap, Alignment, RectTransform.Rect, measurer);
        return m_Layout;
    }
}
