/*
 * Reads the generated table texts back with the game's parser and collects failures as messages
 * instead of stopping at the first. CheckColumns compares the tables with their row types and
 * tries both the parser and the compiler, while Rows hands typed rows to content checks such as
 * TableChecks. Both add to the list given to the constructor, so the caller finds the outcome
 * there.
 */
using System.Reflection;
using Fendal.Balance.Tables;
using Fendal.Data;

namespace Fendal.Balance.Validation;

/// <summary>The generated text read back through the game's own parser, keyed by table name.</summary>
internal sealed class ShippedTables
{
    private readonly Dictionary<string, string> m_Texts;
    private readonly List<string> m_Problems;

    public ShippedTables(IReadOnlyDictionary<string, string> texts, List<string> problems)
    {
        // The texts are copied, but the problem list is the caller's own and is shared.
        m_Texts = new Dictionary<string, string>(texts, StringComparer.Ordinal);
        m_Problems = problems;
    }

    /// <summary>Every table parses and compiles with its row type, and the header names the row type's columns in declaration order.</summary>
    public void CheckColumns(IEnumerable<TextTable> tables)
    {
        foreach (var table in tables)
        {
            var rowType = DataRowTypes.Find(DataRowTypes.ClassPrefixName + table.Name);
            if (rowType is null)
            {
                m_Problems.Add($"{table.Name}: no row type {DataRowTypes.ClassPrefixName}{table.Name}.");
                continue;
            }

            // Reflection promises no order, so the metadata token restores declaration order. Id
            // is left out because TextTable writes it as a fixed cell, not as a column.
            var properties = rowType
                .GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(p => p.Name != nameof(DataRowBase.Id))
                .OrderBy(p => p.MetadataToken)
                .Select(p => p.Name)
                .ToArray();
            var columns = table.Columns.Select(c => c.Name).ToArray();
            if (!properties.SequenceEqual(columns, StringComparer.Ordinal))
            {
                m_Problems.Add($"{table.Name}: columns [{string.Join(", ", columns)}] but {rowType.Name} reads [{string.Join(", ", properties)}].");
            }

            if (!DataTableParser.TryParseText(rowType, table.Name, m_Texts[table.Name], null, out var parsed, out var error))
            {
                m_Problems.Add(error);
            }
            else if (parsed.Count != table.RowCount)
            {
                m_Problems.Add($"{table.Name}: wrote {table.RowCount} rows, read {parsed.Count}.");
            }

            // The game loads the compiled form, so it must build from this text too.
            if (!DataTableCompiler.TryCompile(rowType, table.Name, m_Texts[table.Name], out _, out var compileError))
            {
                m_Problems.Add(compileError);
            }
        }
    }

    /// <summary>
    /// Parses anew on each call. On failure it records the error and returns an empty list, so
    /// callers' checks still run on no rows.
    /// </summary>
    public IReadOnlyList<T> Rows<T>(string name)
        where T : DataRowBase, new()
    {
        if (DataTableParser.TryParseText<T>(name, m_Texts[name], null, out var table, out var error))
        {
            return table.GetAllDataRows();
        }

        m_Problems.Add(error);
        return [];
    }
}
