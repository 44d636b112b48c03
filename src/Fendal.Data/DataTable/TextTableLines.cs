namespace Fendal.Data;

/// <summary>The data lines of a table's text form, with their 1-based line numbers.</summary>
internal static class TextTableLines
{
    private const char CommentCharacter = '#';
    private const char ByteOrderMark = '\uFEFF';

    /// <summary>
    /// Lines end at CR, LF or CR LF. Empty lines and lines starting with '#' (the header rows) are not data.
    /// </summary>
    public static IEnumerable<(string Line, int LineNumber)> Read(string text)
    {
        // A text decoded from bytes may still carry the mark; it would hide the first comment's '#'.
        var start = text.Length > 0 && text[0] == ByteOrderMark ? 1 : 0;
        var lineNumber = 0;
        while (start <= text.Length)
        {
            var end = text.AsSpan(start).IndexOfAny('\r', '\n');
            var lineEnd = end < 0 ? text.Length : start + end;
            lineNumber++;
            if (lineEnd > start && text[start] != CommentCharacter)
            {
                yield return (text[start..lineEnd], lineNumber);
            }

            if (end < 0)
            {
                yield break;
            }

            start = lineEnd + 1;
            if (text[lineEnd] == '\r' && start < text.Length && text[start] == '\n')
            {
                start++;
            }
        }
    }
}
