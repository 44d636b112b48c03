using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Fendal.Data;

/// <summary>
/// Turns a table's text form into its byte form. The text is read with the row type's own column
/// reader, so both forms hold the same values bit for bit; the result is parsed back before it is returned.
/// </summary>
public static class DataTableCompiler
{
    public static bool TryCompile(
        Type rowType,
        string tableName,
        string text,
        [NotNullWhen(true)] out byte[]? bytes,
        [NotNullWhen(false)] out string? error)
    {
        bytes = null;

        // Same rules and messages as loading the text form.
        if (!DataTableParser.TryParseText(rowType, tableName, text, userData: null, out var textTable, out error)
            || !DataTableParser.TryPrepare(rowType, tableName, out _, out _, out var createRow, out error))
        {
            return false;
        }

        var writer = new RowWriter();
        foreach (var (line, lineNumber) in TextTableLines.Read(text))
        {
            var row = createRow();
            if (!row.EncodeText(line, writer))
            {
                error = DataTableParser.RowError(tableName, DataTableParser.LinePosition(lineNumber), row.ParseError ?? "the row could not be encoded.");
                return false;
            }
        }

        var compiled = writer.ToArray();
        if (!DataTableParser.TryParseBytes(rowType, tableName, compiled, userData: null, out var byteTable, out var loadError))
        {
            error = string.Format(CultureInfo.InvariantCulture, "the compiled table does not load: {0}", loadError);
            return false;
        }

        if (byteTable.Count != textTable.Count)
        {
            error = string.Format(
                CultureInfo.InvariantCulture,
                "Data table '{0}': the compiled table has {1} rows, the text {2}.",
                tableName,
                byteTable.Count,
                textTable.Count);
            return false;
        }

        bytes = compiled;
        return true;
    }

    public static bool TryCompile<T>(
        string tableName,
        string text,
        [NotNullWhen(true)] out byte[]? bytes,
        [NotNullWhen(false)] out string? error)
        where T : DataRowBase, new() =>
        TryCompile(typeof(T), tableName, text, out bytes, out error);
}
