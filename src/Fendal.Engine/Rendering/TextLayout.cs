using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Lays a text out in its rectangle: colour tags read, lines broken at '\n' and, when wrapping, at spaces or
/// between wide (Chinese) characters, each line aligned. The result is kept until an input changes, so an
/// unchanged text costs a comparison per frame.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextRun> m_Runs = [];
    private readonly List<RichTextSegment> m_Segments = [];
    private readonly List<int> m_Chars = [];
    private readonly List<int> m_CharSegments = [];
    private readonly List<float> m_Widths = [];
    private readonly List<(int Start, int End, float Width)> m_Lines = [];

    private string? m_Value;
    private Font? m_Font;
    private float m_FontSize;
    private float m_LineSpacing;
    private bool m_Wrap;
    private bool m_Rich;
    private TextAnchor m_Alignment;
    private Rect m_Rect;
    private ITextMeasurer? m_Measurer;

    public IReadOnlyList<TextRun> Runs => m_Runs;

    public int LineCount => m_Lines.Count;

    /// <summary>How many times the text was laid out anew.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The height of one line box, as last laid out.</summary>
    public float LineHeight { get; private set; }

    /// <summary>Lays the text out unless nothing changed since the last call.</summary>
    public void Update(string value, bool richText, Font? font, float fontSize, float lineSpacing, bool wrap, TextAnchor alignment, Rect rect, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(measurer);
        if (ReferenceEquals(value, m_Value) && richText == m_Rich && ReferenceEquals(font, m_Font) && fontSize == m_FontSize
            && lineSpacing == m_LineSpacing && wrap == m_Wrap && alignment == m_Alignment && rect == m_Rect && ReferenceEquals(measurer, m_Measurer))
        {
            return;
        }

        m_Value = value;
        m_Rich = richText;
        m_Font = font;
        m_FontSize = fontSize;
        m_LineSpacing = lineSpacing;
        m_Wrap = wrap;
        m_Alignment = alignment;
        m_Rect = rect;
        m_Measurer = measurer;
        LayoutCount++;
        Build();
    }

    private void Build()
    {
        var value = m_Value!;
        var measurer = m_Measurer!;
        m_Runs.Clear();
        m_Chars.Clear();
        m_CharSegments.Clear();
        m_Widths.Clear();
        m_Lines.Clear();
        if (m_Rich)
        {
            RichTextParser.Parse(value, m_Segments);
        }
        else
        {
            m_Segments.Clear();
            m_Segments.Add(new RichTextSegment(0, value.Length, null));
        }

        for (var s = 0; s < m_Segments.Count; s++)
        {
            var segment = m_Segments[s];
            for (var i = segment.Start; i < segment.Start + segment.Length; i++)
            {
                if (value[i] == '\r')
                {
                    continue;
                }

                m_Chars.Add(i);
                m_CharSegments.Add(s);
                m_Widths.Add(value[i] == '\n' ? 0f : measurer.MeasureWidth(m_Font, m_FontSize, value, i, 1));
            }
        }

        BreakLines(value);
        LineHeight = measurer.LineHeight(m_Font, m_FontSize);
        var step = LineHeight * m_LineSpacing;
        var total = m_Lines.Count == 0 ? 0f : LineHeight + (step * (m_Lines.Count - 1));
        var column = (int)m_Alignment % 3;
        var row = (int)m_Alignment / 3;
        var top = row switch
        {
            0 => m_Rect.YMax,
            1 => m_Rect.Center.Y + (total / 2f),
            _ => m_Rect.Y + total,
        };

        for (var l = 0; l < m_Lines.Count; l++)
        {
            var (start, end, width) = m_Lines[l];
            var x = column switch
            {
                0 => m_Rect.X,
                1 => m_Rect.X + ((m_Rect.Width - width) / 2f),
                _ => m_Rect.XMax - width,
            };
            var y = top - (l * step);
            var runStart = start;
            var runWidth = 0f;
            for (var c = start; c < end; c++)
            {
                runWidth += m_Widths[c];
                var last = c + 1 == end || m_CharSegments[c + 1] != m_CharSegments[c] || m_Chars[c + 1] != m_Chars[c] + 1;
                if (!last)
                {
                    continue;
                }

                var from = m_Chars[runStart];
                var length = m_Chars[c] - from + 1;
                var text = from == 0 && length == value.Length ? value : value.Substring(from, length);
                m_Runs.Add(new TextRun(text, new Vector2(x, y), runWidth, l, m_Segments[m_CharSegments[c]].Color));
                x += runWidth;
                runStart = c + 1;
                runWidth = 0f;
            }
        }
    }

    private void BreakLines(string value)
    {
        var maxWidth = m_Wrap ? m_Rect.Width : float.PositiveInfinity;
        var lineStart = 0;
        var width = 0f;
        var breakAt = -1;
        var c = 0;
        while (c < m_Chars.Count)
        {
            var ch = value[m_Chars[c]];
            if (ch == '\n')
            {
                AddLine(value, lineStart, c);
                lineStart = c + 1;
                width = 0f;
                breakAt = -1;
                c++;
                continue;
            }

            if (c > lineStart && width + m_Widths[c] > maxWidth && ch != ' ')
            {
                // Break at the last opportunity on this line, or before this character if there is none.
                var end = breakAt > lineStart ? breakAt : c;
                AddLine(value, lineStart, end);
                lineStart = end;
                while (lineStart < m_Chars.Count && value[m_Chars[lineStart]] == ' ')
                {
                    lineStart++;
                }

                c = lineStart;
                width = 0f;
                breakAt = -1;
                continue;
            }

            width += m_Widths[c];

            // Lines may break after a space and on either side of a wide character.
            if (ch == ' ' || ApproximateTextMeasurer.IsWide(ch))
            {
                breakAt = c + 1;
            }

            c++;
        }

        AddLine(value, lineStart, m_Chars.Count);
    }

    private void AddLine(string value, int start, int end)
    {
        var trimmed = end;
        while (trimmed > start && value[m_Chars[trimmed - 1]] == ' ')
        {
            trimmed--;
        }

        var width = 0f;
        for (var i = start; i < trimmed; i++)
        {
            width += m_Widths[i];
        }

        m_Lines.Add((start, trimmed, width));
    }
}
