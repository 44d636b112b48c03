/*
 * Turns a string into positioned, single-colour runs. Update compares its inputs with the stored
 * ones and, on a difference, stores them and calls Build, which refills the lists. Build flattens
 * the segments into per-character lists, BreakLines divides those into lines through AddLine, and
 * Build then aligns each line and cuts it into runs. The lists are reused between layouts, so a
 * Runs reference obtained earlier shows the new content after a rebuild.
 */
using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Lays a text out in its rectangle: colour tags read, lines broken at '\n' and, when wrapping, at spaces or
/// between wide (Chinese) characters, each line aligned. The result is kept until an input changes, so an
/// unchanged text costs a comparison per frame.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextRun> _runs = [];
    private readonly List<RichTextSegment> _segments = [];
    /// <summary>
    /// Indexes into the value of the characters kept for layout. _charSegments and _widths run
    /// parallel to it, so the three must be filled and cleared together.
    /// </summary>
    private readonly List<int> _chars = [];
    private readonly List<int> _charSegments = [];
    private readonly List<float> _widths = [];
    /// <summary>
    /// Start and End (exclusive) index _chars, not the value; Width leaves out trailing spaces.
    /// </summary>
    private readonly List<(int Start, int End, float Width)> _lines = [];

    private string? _value;
    private Font? _font;
    private float _fontSize;
    private float _lineSpacing;
    private bool _wrap;
    private bool _rich;
    private TextAnchor _alignment;
    private Rect _rect;
    private ITextMeasurer? _measurer;

    public IReadOnlyList<TextRun> Runs => _runs;

    public int LineCount => _lines.Count;

    /// <summary>How many times the text was laid out anew.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The height of one line box, as last laid out.</summary>
    public float LineHeight { get; private set; }

    /// <summary>Lays the text out unless nothing changed since the last call.</summary>
    public void Update(string value, bool richText, Font? font, float fontSize, float lineSpacing, bool wrap, TextAnchor alignment, Rect rect, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(measurer);
        // The string is compared by reference, which keeps the check cheap; an equal string in
        // another instance causes a new layout. The first call never matches, because _value is
        // still null.
        if (ReferenceEquals(value, _value) && richText == _rich && ReferenceEquals(font, _font) && fontSize == _fontSize
            && lineSpacing == _lineSpacing && wrap == _wrap && alignment == _alignment && rect == _rect && ReferenceEquals(measurer, _measurer))
        {
            return;
        }

        _value = value;
        _rich = richText;
        _font = font;
        _fontSize = fontSize;
        _lineSpacing = lineSpacing;
        _wrap = wrap;
        _alignment = alignment;
        _rect = rect;
        _measurer = measurer;
        LayoutCount++;
        Build();
    }

    private void Build()
    {
        var value = _value!;
        var measurer = _measurer!;
        _runs.Clear();
        _chars.Clear();
        _charSegments.Clear();
        _widths.Clear();
        _lines.Clear();
        if (_rich)
        {
            RichTextParser.Parse(value, _segments);
        }
        else
        {
            _segments.Clear();
            // One segment without a colour covers the whole value, so any tags in it are laid out
            // as ordinary characters.
            _segments.Add(new RichTextSegment(0, value.Length, null));
        }

        for (var s = 0; s < _segments.Count; s++)
        {
            var segment = _segments[s];
            for (var i = segment.Start; i < segment.Start + segment.Length; i++)
            {
                // Carriage returns never enter the lists, so "\r\n" breaks a line once.
                if (value[i] == '\r')
                {
                    continue;
                }

                _chars.Add(i);
                _charSegments.Add(s);
                // A line feed stays in the lists because BreakLines looks for it, but it adds no
                // width.
                _widths.Add(value[i] == '\n' ? 0f : measurer.MeasureWidth(_font, _fontSize, value, i, 1));
            }
        }

        BreakLines(value);
        LineHeight = measurer.LineHeight(_font, _fontSize);
        var step = LineHeight * _lineSpacing;
        // The first line takes a full line height and each further one a step: height 20, spacing
        // 1.5 and three lines give 20 + 30 * 2 = 80.
        var total = _lines.Count == 0 ? 0f : LineHeight + (step * (_lines.Count - 1));
        // The alignment's number is read as row * 3 + column: 5 gives column 2 (right edge) and
        // row 1 (vertically centred).
        var column = (int)_alignment % 3;
        var row = (int)_alignment / 3;
        var top = row switch
        {
            0 => _rect.YMax,
            1 => _rect.Center.Y + (total / 2f),
            _ => _rect.Y + total,
        };

        for (var l = 0; l < _lines.Count; l++)
        {
            var (start, end, width) = _lines[l];
            var x = column switch
            {
                0 => _rect.X,
                1 => _rect.X + ((_rect.Width - width) / 2f),
                _ => _rect.XMax - width,
            };
            var y = top - (l * step);
            var runStart = start;
            var runWidth = 0f;
            for (var c = start; c < end; c++)
            {
                runWidth += _widths[c];
                // A run ends at the line's end, where the segment changes, or where the source
                // indexes jump over a dropped character, since Substring below needs an unbroken
                // stretch of the value.
                var last = c + 1 == end || _charSegments[c + 1] != _charSegments[c] || _chars[c + 1] != _chars[c] + 1;
                if (!last)
                {
                    continue;
                }

                var from = _chars[runStart];
                var length = _chars[c] - from + 1;
                var text = from == 0 && length == value.Length ? value : value.Substring(from, length);
                _runs.Add(new TextRun(text, new Vector2(x, y), runWidth, l, _segments[_charSegments[c]].Color));
                x += runWidth;
                runStart = c + 1;
                runWidth = 0f;
            }
        }
    }

    private void BreakLines(string value)
    {
        var maxWidth = _wrap ? _rect.Width : float.PositiveInfinity;
        var lineStart = 0;
        var width = 0f;
        var breakAt = -1;
        var c = 0;
        while (c < _chars.Count)
        {
            var ch = value[_chars[c]];
            if (ch == '\n')
            {
                AddLine(value, lineStart, c);
                lineStart = c + 1;
                width = 0f;
                breakAt = -1;
                c++;
                continue;
            }

            // Requiring c > lineStart puts at least one character on each wrapped line, so one
            // wider than the rectangle cannot stall the loop. Spaces may overhang, as AddLine
            // trims them. With widths of 10 and a maximum of 35, "ab cde" overflows at 'c' (40)
            // and breaks after the space, giving "ab" and "cde".
            if (c > lineStart && width + _widths[c] > maxWidth && ch != ' ')
            {
                // Break at the last opportunity on this line, or before this character if there is none.
                var end = breakAt > lineStart ? breakAt : c;
                AddLine(value, lineStart, end);
                lineStart = end;
                while (lineStart < _chars.Count && value[_chars[lineStart]] == ' ')
                {
                    lineStart++;
                }

                // Goes back to the new line's start, so characters already passed after the break
                // are counted again there.
                c = lineStart;
                width = 0f;
                breakAt = -1;
                continue;
            }

            width += _widths[c];

            // Lines may break after a space and on either side of a wide character.
            if (ch == ' ' || ApproximateTextMeasurer.IsWide(ch))
            {
                breakAt = c + 1;
            }

            c++;
        }

        // Added even when empty, so an empty text has one line and a text ending in '\n' has an
        // empty last one; such lines produce no runs.
        AddLine(value, lineStart, _chars.Count);
    }

    private void AddLine(string value, int start, int end)
    {
        // Trailing spaces are dropped before measuring, so they do not shift centred or
        // right-aligned lines.
        var trimmed = end;
        while (trimmed > start && value[_chars[trimmed - 1]] == ' ')
        {
            trimmed--;
        }

        var width = 0f;
        for (var i = start; i < trimmed; i++)
        {
            width += _widths[i];
        }

        _lines.Add((start, trimmed, width));
    }
}
