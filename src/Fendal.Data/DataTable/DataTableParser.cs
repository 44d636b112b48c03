/*
 * Turns a table's bytes or text into a table object in three stages: the name is split and the row
 * type checked, rows are cut out of the input and parsed, and the collected list goes to a new
 * table. The byte and text readers differ only in how they find a row; both hand it to TryAddRow,
 * which applies the shared rules on failures and repeated ids. The overloads taking a Type build
 * the table by reflection, the generic ones directly. Nothing is kept between calls, and the first
 * error ends the work.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Fendal.Data;

/// <summary>
/// Parses a whole table from its byte form or its text form. Any bad row, or an <c>Id</c> that
/// appears twice, fails the whole table; the error names the table, the row and the cause.
/// Nothing here throws at the caller.
/// </summary>
public static class DataTableParser
{
    /// <summary>
    /// The stored length does not count these four bytes: a row with 10 bytes of fields takes 14.
    /// </summary>
    private const int LengthPrefixSize = 4;

    /// <summary>The byte form: rows of a 4-byte little-endian length and that many bytes; no header.</summary>
    public static bool TryParseBytes(
        Type rowType,
        string tableName,
        byte[] bytes,
        object? userData,
        [NotNullWhen(true)] out IDataTable? table,
        [NotNullWhen(false)] out string? error)
    {
        table = null;
        // The order matters: the reader needs the createRow that TryPrepare sets, and
        // short-circuiting leaves error with the message of whichever step failed.
        if (!TryPrepare(rowType, tableName, out var name, out var variantName, out var createRow, out error)
            || !TryReadBytes(tableName, bytes, createRow, userData, out var rows, out error))
        {
            return false;
        }

        // Reached only once all rows have been accepted, so a failed parse leaves table null and
        // never exposes a partial list.
        table = CreateTable(rowType, name, variantName, rows);
        return true;
    }

    /// <summary>The tab-separated text form.</summary>
    public static bool TryParseText(
        Type rowType,
        string tableName,
        string text,
        object? userData,
        [NotNullWhen(true)] out IDataTable? table,
        [NotNullWhen(false)] out string? error)
    {
        table = null;
        if (!TryPrepare(rowType, tableName, out var name, out var variantName, out var createRow, out error)
            || !TryReadText(tableName, text, createRow, userData, out var rows, out error))
        {
            return false;
        }

        table = CreateTable(rowType, name, variantName, rows);
        return true;
    }

    public static bool TryParseBytes<T>(
        string tableName,
        byte[] bytes,
        object? userData,
        [NotNullWhen(true)] out DataTable<T>? table,
        [NotNullWhen(false)] out string? error)
        where T : DataRowBase, new()
    {
        table = null;
        // Only the name needs checking here, because the constraints on T do at compile time what
        // TryPrepare does at run time.
        if (!TrySplitName(tableName, out var name, out var variantName, out error)
            || !TryReadBytes(tableName, bytes, static () => new T(), userData, out var rows, out error))
        {
            return false;
        }

        table = new DataTable<T>(name, variantName, rows);
        return true;
    }

    public static bool TryParseText<T>(
        string tableName,
        string text,
        object? userData,
        [NotNullWhen(true)] out DataTable<T>? table,
        [NotNullWhen(false)] out string? error)
        where T : DataRowBase, new()
    {
        table = null;
        if (!TrySplitName(tableName, out var name, out var variantName, out error)
            || !TryReadText(tableName, text, static () => new T(), userData, out var rows, out error))
        {
            return false;
        }

        table = new DataTable<T>(name, variantName, rows);
        return true;
    }

    /// <summary>
    /// Checks everything that can be known before reading a row. DataTableCompiler calls it too, to
    /// get a row factory for encoding.
    /// </summary>
    internal static bool TryPrepare(
        Type rowType,
        string tableName,
        out string name,
        out string? variantName,
        [NotNullWhen(true)] out Func<DataRowBase>? createRow,
        [NotNullWhen(false)] out string? error)
    {
        createRow = null;
        if (!TrySplitName(tableName, out name, out variantName, out error))
        {
            return false;
        }

        // The null test must come first, as the others dereference rowType. IsSubclassOf is false
        // for DataRowBase itself, and GetConstructor with no binding flags finds only public
        // constructors, so a private one is refused here instead of failing at the first row.
        if (rowType is null
            || rowType.IsAbstract
            || rowType.ContainsGenericParameters
            || !rowType.IsSubclassOf(typeof(DataRowBase))
            || rowType.GetConstructor(Type.EmptyTypes) is null)
        {
            error = string.Format(
                CultureInfo.InvariantCulture,
                "Data table '{0}': '{1}' is not a data row type with a public parameterless constructor.",
                tableName,
                rowType?.FullName ?? "null");
            return false;
        }

        // Runs once per row, inside TryAddRow's try block when parsing, so a throwing constructor
        // is reported as a bad row.
        createRow = () => (DataRowBase)Activator.CreateInstance(rowType)!;
        return true;
    }

    internal static string RowError(string tableName, string position, string cause) =>
        string.Format(CultureInfo.InvariantCulture, "Data table '{0}', {1}: {2}", tableName, position, cause);

    internal static string LinePosition(int lineNumber) => string.Format(CultureInfo.InvariantCulture, "line {0}", lineNumber);

    /// <summary>
    /// "EnemyInfo_Hard" gives name "EnemyInfo" and variant "Hard"; "EnemyInfo" gives a null
    /// variant; null, "_Hard" and "A_B_C" fail.
    /// </summary>
    private static bool TrySplitName(string tableName, out string name, out string? variantName, [NotNullWhen(false)] out string? error)
    {
        if (DataTableName.TrySplit(tableName, out name, out variantName))
        {
            error = null;
            return true;
        }

        error = string.Format(CultureInfo.InvariantCulture, "Data table name '{0}' is invalid.", tableName);
        return false;
    }

    private static bool TryReadBytes(
        string tableName,
        byte[] bytes,
        Func<DataRowBase> createRow,
        object? userData,
        out List<DataRowBase> rows,
        [NotNullWhen(false)] out string? error)
    {
        rows = [];
        if (bytes is null)
        {
            error = string.Format(CultureInfo.InvariantCulture, "Data table '{0}': no bytes were given.", tableName);
            return false;
        }

        // Maps each Id to the place it was first seen, so a duplicate can be reported with both
        // positions.
        var firstPositions = new Dictionary<int, string>();
        var position = 0;
        var index = 0;
        // An empty array skips the loop and succeeds with no rows.
        while (position < bytes.Length)
        {
            index++;
            // The row number starts at 1, the byte offset at 0 and points to the length prefix:
            // after a first row of length 10 comes "row 2 (byte 14)".
            var where = string.Format(CultureInfo.InvariantCulture, "row {0} (byte {1})", index, position);
            var left = bytes.Length - position;
            // One to three stray bytes at the end fail the table; they are not ignored as padding.
            if (left < LengthPrefixSize)
            {
                error = RowError(tableName, where, string.Format(
                    CultureInfo.InvariantCulture,
                    "the row length needs {0} bytes, but only {1} are left.",
                    LengthPrefixSize,
                    left));
                return false;
            }

            var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position, LengthPrefixSize));
            // Comparing with the bytes left avoids adding an untested length to position, which
            // could overflow. With 20 bytes left, 16 is the largest length accepted; 0 passes and
            // gives the row an empty range.
            if (length < 0 || length > left - LengthPrefixSize)
            {
                error = RowError(tableName, where, string.Format(
                    CultureInfo.InvariantCulture,
                    "the row length {0} does not fit the {1} bytes left in the file.",
                    length,
                    left - LengthPrefixSize));
                return false;
            }

            var start = position + LengthPrefixSize;
            if (!TryAddRow(tableName, where, createRow, row => row.ParseDataRow(bytes, start, length, userData), rows, firstPositions, out error))
            {
                return false;
            }

            // Moves by the stored length, however much the row type read. As length is not
            // negative, each pass advances at least four bytes and the loop ends.
            position = start + length;
        }

        error = null;
        return true;
    }

    private static bool TryReadText(
        string tableName,
        string text,
        Func<DataRowBase> createRow,
        object? userData,
        out List<DataRowBase> rows,
        [NotNullWhen(false)] out string? error)
    {
        rows = [];
        if (text is null)
        {
            error = string.Format(CultureInfo.InvariantCulture, "Data table '{0}': no text was given.", tableName);
            return false;
        }

        var firstPositions = new Dictionary<int, string>();
        foreach (var (line, lineNumber) in TextTableLines.Read(text))
        {
            if (!TryAddRow(tableName, LinePosition(lineNumber), createRow, row => row.ParseDataRow(line, userData), rows, firstPositions, out error))
            {
                return false;
            }
        }

        error = null;
        return true;
    }

    /// <summary>
    /// Creates, parses and registers one row. The list grows only after both the parse and the Id
    /// check succeed.
    /// </summary>
    private static bool TryAddRow(
        string tableName,
        string where,
        Func<DataRowBase> createRow,
        Func<DataRowBase, bool> parse,
        List<DataRowBase> rows,
        Dictionary<int, string> firstPositions,
        [NotNullWhen(false)] out string? error)
    {
        DataRowBase row;
        try
        {
            row = createRow();
            if (!parse(row))
            {
                error = RowError(tableName, where, row.ParseError ?? "the row could not be parsed.");
                return false;
            }
        }
        catch (Exception e)
        {
            // A row type of the game's own may throw; that is a bad row like any other.
            error = RowError(tableName, where, string.Format(CultureInfo.InvariantCulture, "parsing threw {0}: {1}", e.GetType().Name, e.Message));
            return false;
        }

        if (!firstPositions.TryAdd(row.Id, where))
        {
            error = RowError(tableName, where, string.Format(
                CultureInfo.InvariantCulture,
                "Id {0} is already used by {1}.",
                row.Id,
                firstPositions[row.Id]));
            return false;
        }

        rows.Add(row);
        error = null;
        return true;
    }

    /// <summary>
    /// The row type is known only at run time, so the constructor is found by reflection among the
    /// non-public ones. Changing its parameters or making it public breaks this call at run time,
    /// without a compile error.
    /// </summary>
    private static IDataTable CreateTable(Type rowType, string name, string? variantName, List<DataRowBase> rows) =>
        (IDataTable)Activator.CreateInstance(
            typeof(DataTable<>).MakeGenericType(rowType),
            BindingFlags.Instance | BindingFlags.NonPublic,
            binder: null,
            args: [name, variantName, rows],
            culture: CultureInfo.InvariantCulture)!;
}
