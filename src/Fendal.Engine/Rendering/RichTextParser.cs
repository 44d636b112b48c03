/*
 * Splits rich text into coloured stretches in three steps. FindTags lists well-formed tags in text
 * order, Parse pairs openers with closers through a stack, and a last walk over the pairs cuts the
 * text and emits a segment between them. Segments are offsets into the input, so no text is copied
 * into them.
 */
using System.Diagnostics.CodeAnalysis;

namespace Fendal.Engine;

/// <summary>
/// Reads the colour tags of rich text: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, with or without quotes
/// around the value, closed by &lt;/color&gt;, nested. A tag that is unknown, malformed or unmatched stays in
/// the text as it is.
/// </summary>
public static class RichTextParser
{
    private const string Open = "<color=";
    private const string Close = "</color>";

    // Scratch lists of one parse, per thread so that parses on different threads never share them.
    [ThreadStatic, SuppressMessage("Style", "IDE1006", Justification = "Thread-static: t_, not s_.")]
    private static List<(int Start, int Length, Color? Color, bool Valid)>? t_tags;

    /// <summary>
    /// Indices into t_tags of openers still waiting for a closer. Created in Parse, since a
    /// thread-static initialiser would run on one thread only.
    /// </summary>
    [ThreadStatic, SuppressMessage("Style", "IDE1006", Justification = "Thread-static: t_, not s_.")]
    private static Stack<int>? t_open;

    /// <summary>
    /// Colours in force during the last walk, innermost at the end.
    /// </summary>
    [ThreadStatic, SuppressMessage("Style", "IDE1006", Justification = "Thread-static: t_, not s_.")]
    private static List<Color>? t_colors;

    /// <summary>Fills <paramref name="segments"/> (cleared first) with the visible stretches of <paramref name="text"/>.</summary>
    public static void Parse(string text, List<RichTextSegment> segments)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(segments);
        segments.Clear();
        var tags = t_tags ??= [];
        var open = t_open ??= new Stack<int>();
        var colors = t_colors ??= [];
        tags.Clear();
        open.Clear();
        colors.Clear();

        FindTags(text, tags);
        for (var i = 0; i < tags.Count; i++)
        {
            if (tags[i].Color is not null)
            {
                open.Push(i);
            }
            else if (open.Count > 0)
            {
                // A closer takes the nearest open opener, and only then do both become valid; a
                // closer with nothing open stays plain text.
                var o = open.Pop();
                tags[o] = tags[o] with { Valid = true };
                tags[i] = tags[i] with { Valid = true };
            }
        }

        var position = 0;
        var segmentStart = 0;
        foreach (var tag in tags)
        {
            // Skipped without a cut, so the tag's characters remain inside the surrounding
            // segment.
            if (!tag.Valid)
            {
                continue;
            }

            // Flushed before the colours change, as this stretch still has the old colour.
            // "a<color=#FF0000>b</color>c" gives (0, 1, null), (16, 1, red) and (25, 1, null).
            Flush(segments, segmentStart, tag.Start - segmentStart, colors);
            if (tag.Color is { } color)
            {
                colors.Add(color);
            }
            else
            {
                // Cannot run on an empty list, because a valid closer has its valid opener earlier
                // in the text.
                colors.RemoveAt(colors.Count - 1);
            }

            position = tag.Start + tag.Length;
            segmentStart = position;
        }

        Flush(segments, segmentStart, text.Length - segmentStart, colors);
    }

    private static void Flush(List<RichTextSegment> segments, int start, int length, List<Color> colors)
    {
        // Adjacent tags, or a tag at either end, leave no empty segment.
        if (length > 0)
        {
            segments.Add(new RichTextSegment(start, length, colors.Count > 0 ? colors[^1] : null));
        }
    }

    private static void FindTags(string text, List<(int Start, int Length, Color? Color, bool Valid)> tags)
    {
        for (var i = text.IndexOf('<', StringComparison.Ordinal); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
        {
            var rest = text.AsSpan(i);
            if (rest.StartsWith(Close, StringComparison.OrdinalIgnoreCase))
            {
                tags.Add((i, Close.Length, null, false));
                // Stops on the tag's last character; the loop searches from the one after.
                i += Close.Length - 1;
                continue;
            }

            if (!rest.StartsWith(Open, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var end = rest.IndexOf('>');
            if (end < 0)
            {
                // With no '>' left, no later tag can be complete either.
                return;
            }

            var value = rest[Open.Length..end];
            // Quotes come off only as a matching pair; the length check keeps a lone quote from
            // counting as both.
            if (value.Length >= 2 && (value[0] == '\'' || value[0] == '"') && value[^1] == value[0])
            {
                value = value[1..^1];
            }

            // The value must be a hexadecimal colour with its '#'.
            if (value.Length > 0 && value[0] == '#' && value.IndexOfAny('<', '\'', '"') < 0 && Color.TryParseHex(value.ToString(), out var color))
            {
                tags.Add((i, end + 1, color, false));
                // Only an accepted tag is jumped over. After a rejected one the search goes on
                // just behind its '<', so a good tag inside it is still found.
                i += end;
            }
        }
    }
}
