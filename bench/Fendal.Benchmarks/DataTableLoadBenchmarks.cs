/*
 * Measures turning table files into typed rows, with the disk reading kept out of the figures.
 * Setup finds each table's row type and holds both file forms in memory; the two benchmarks then
 * parse the same list of tables and throw on the first failure, so a partial load gives no figure.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Fendal.Data;

namespace Fendal.Benchmarks;

/// <summary>Parsing all 22 preloaded tables, from the byte form the game ships and from the text form we edit.</summary>
[MemoryDiagnoser]
public class DataTableLoadBenchmarks
{
    private (Type RowType, string Name, byte[] Bytes, string Text)[] m_Tables = [];

    [GlobalSetup]
    public void Setup()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Assets/GameMain/GMResources/DataTables");
        // A missing row type or file stops the setup here, before anything is timed.
        m_Tables = [.. DataTableNameList.DataTableNames.Select(name => (
            DataRowTypes.Find(DataRowTypes.ClassPrefixName + name) ?? throw new InvalidOperationException($"No row type for {name}."),
            name,
            File.ReadAllBytes(Path.Combine(folder, name + ".bytes")),
            File.ReadAllText(Path.Combine(folder, name + ".txt"), Encoding.UTF8)))];
    }

    [Benchmark(Baseline = true)]
    public int AllTablesFromBytes()
    {
        var rows = 0;
        foreach (var (rowType, name, bytes, _) in m_Tables)
        {
            if (!DataTableParser.TryParseBytes(rowType, name, bytes, null, out var table, out var error))
            {
                throw new InvalidOperationException(error);
            }

            rows += table.Count;
        }

        // Returning the row total keeps the parsed tables in use, so the work can't be optimised
        // away.
        return rows;
    }

    [Benchmark]
    public int AllTablesFromText()
    {
        var rows = 0;
        foreach (var (rowType, name, _, text) in m_Tables)
        {
            if (!DataTableParser.TryParseText(rowType, name, text, null, out var table, out var error))
            {
                throw new InvalidOperationException(error);
            }

            rows += table.Count;
        }

        return rows;
    }
}
