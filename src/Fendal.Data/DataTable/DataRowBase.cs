using System.Globalization;

namespace Fendal.Data;

/// <summary>
/// One row of a data table: an integer <see cref="Id"/> and a fixed list of typed columns.
/// A row type reads its columns in <see cref="ReadColumns"/> and exposes them as read-only properties;
/// a row is parsed once and never changes afterwards.
/// </summary>
public abstract class DataRowBase
{
    private bool m_Parsed;

    public abstract int Id { get; }

    /// <summary>
    /// Why the last parse of this row failed, for the table's error message; null after a success.
    /// </summary>
    internal string? ParseError { get; private set; }

    /// <summary>
    /// Whether the text form has a remark column between <c>Id</c> and the first property (it is ignored).
    /// </summary>
    protected virtual bool HasRemarkColumn => true;

    /// <summary>Parses one line of the tab-separated text form.</summary>
    public virtual bool ParseDataRow(string dataRowString, object? userData)
    {
        if (!CanParse())
        {
            return false;
        }

        if (dataRowString is null)
        {
            return Fail("the row text is missing.");
        }

        var reader = DataRowReader.ForText(dataRowString.Split('\t'), HasRemarkColumn, sink: null);
        return Finish(ref reader);
    }

    /// <summary>Parses one row of the byte form; bytes after the last field are ignored.</summary>
    public virtual bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        if (!CanParse())
        {
            return false;
        }

        if (dataRowBytes is null || startIndex < 0 || length < 0 || length > dataRowBytes.Length - startIndex)
        {
            return Fail(string.Format(
                CultureInfo.InvariantCulture,
                "the row segment (start {0}, length {1}) lies outside the {2} bytes given.",
                startIndex,
                length,
                dataRowBytes?.Length ?? 0));
        }

        var reader = DataRowReader.ForBytes(dataRowBytes.AsSpan(startIndex, length));
        return Finish(ref reader);
    }

    /// <summary>The stream form is not supported: fails with <see cref="ParseError"/> saying so, for the caller to report.</summary>
    public virtual bool ParseDataRow(Stream stream, int startIndex, int length, object? userData)
    {
        ParseError = string.Format(CultureInfo.InvariantCulture, "Parsing data row '{0}' from a stream is not implemented.", GetType().FullName);
        return false;
    }

    /// <summary>Reads <c>Id</c> (with <see cref="DataRowReader.ReadId"/>) and then every column, in declaration order.</summary>
    protected abstract void ReadColumns(ref DataRowReader reader);

    /// <summary>Reads a text line and writes its fields in the byte form; the compiler's half of parsing.</summary>
    internal bool EncodeText(string dataRowString, RowWriter sink)
    {
        sink.BeginRow();
        var reader = DataRowReader.ForText(dataRowString.Split('\t'), HasRemarkColumn, sink);
        ReadColumns(ref reader);
        if (reader.Error is not null)
        {
            sink.CancelRow();
            ParseError = reader.Error;
            return false;
        }

        sink.EndRow();
        return true;
    }

    // Tables share their rows, so a parsed row must not be parsed again into other values.
    private bool CanParse()
    {
        if (m_Parsed)
        {
            return Fail("the row is already parsed; rows do not change after parsing.");
        }

        return true;
    }

    private bool Finish(ref DataRowReader reader)
    {
        ReadColumns(ref reader);
        if (reader.Error is not null)
        {
            return Fail(reader.Error);
        }

        ParseError = null;
        m_Parsed = true;
        return true;
    }

    private bool Fail(string error)
    {
        ParseError = error;
        return false;
    }
}
