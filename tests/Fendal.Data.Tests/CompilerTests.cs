/*
 * Checks that DataTableCompiler turns the text form of a table into the bytes that the byte parser
 * reads back to the same rows. Some tests compare the compiled bytes with ones built by
 * ByteFormTests.Row and Table, which fixes the encoding itself. Others compile, parse the result
 * and compare values, either against the same text parsed directly or against the numbers the text
 * was made from. The two approaches complement each other: a matching mistake in compiler and
 * parser would pass a round trip but not a byte comparison.
 */
using System.Globalization;

namespace Fendal.Data.Tests;

public class CompilerTests
{
    public static TheoryData<RowSchema> Schemas => RowSchemas.AllTheory();

    [Theory]
    [MemberData(nameof(Schemas))]
    public void Compile_ThenParseBytes_GivesTheRowsOfTheText(RowSchema schema)
    {
        var text = RowSchemas.Fixture(schema);

        Assert.True(DataTableCompiler.TryCompile(schema.RowType, schema.TableName, text, out var bytes, out var compileError), compileError);
        Assert.True(DataTableParser.TryParseText(schema.RowType, schema.TableName, text, null, out var fromText, out var textError), textError);
        Assert.True(DataTableParser.TryParseBytes(schema.RowType, schema.TableName, bytes, null, out var fromBytes, out var bytesError), bytesError);

        AssertSameTable(fromText, fromBytes);
        // Without a fixed count, two tables that both came out empty would compare as equal.
        Assert.Equal(3, fromBytes.Count);
    }

    [Fact]
    public void Compile_WritesTheDocumentedEncoding()
    {
        // The line starting with # is skipped, and so are the empty first cell and the remark,
        // which leave nothing in the bytes. The quotes around the icon are removed before it is
        // stored. The row is 4 + (1 + 6) + 8 + 4 = 23 bytes long.
        var text = "#\tId\tRemark\tIcon\tUpgradeCost\tMaxAnimal\n\t2\tsecond\t\"建筑\"\t-0.5\t-3\n";

        Assert.True(DataTableCompiler.TryCompile<GMBuildInfo>("BuildInfo", text, out var bytes, out var error), error);

        var expected = ByteFormTests.Table(ByteFormTests.Row(w =>
        {
            w.Write(2);
            w.Write("建筑");
            w.Write(-0.5);
            w.Write(-3);
        }));
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Compile_BoolsAreOneByte()
    {
        // The text has no header line, and TRUE in capitals is accepted as well as false in lower
        // case.
        Assert.True(DataTableCompiler.TryCompile<GMStealInfo>("StealInfo", "\t1\t\t1\t2\t3\tTRUE\n\t2\t\t1\t2\t3\tfalse\n", out var bytes, out var error), error);

        var expected = ByteFormTests.Table(
            ByteFormTests.Row(w => { w.Write(1); w.Write(1); w.Write(2); w.Write(3); w.Write(true); }),
            ByteFormTests.Row(w => { w.Write(2); w.Write(1); w.Write(2); w.Write(3); w.Write(false); }));
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Compile_FloatsAndDoubles_KeepEveryBitOfTheirText()
    {
        // Random bit patterns reach subnormals, extremes and long mantissas that hand-picked values miss.
        var random = new Random(20240611);
        // The cast to int keeps the low 32 of the 64 random bits as the float pattern. The fixed
        // seed makes a failure repeatable.
        var values = Enumerable.Range(0, 500)
            .Select(_ => (
                Float: RandomFinite(random, bits => BitConverter.Int32BitsToSingle((int)bits), float.IsFinite),
                Double: RandomFinite(random, BitConverter.Int64BitsToDouble, double.IsFinite)))
            .ToList();

        // Shortest round-trip text, as a table editor would write it, in IncomeTime (float) and IncomeNum (double).
        var text = string.Join('\n', values.Select((v, i) => string.Format(
            CultureInfo.InvariantCulture,
            "\t{0}\t\t100\t{1}\t{2}\t1\t1\t1\t1\t1\ticon\tshadow\t1\t1\tname\t1\t1\t1\t1",
            i + 1,
            v.Float,
            v.Double)));

        Assert.True(DataTableCompiler.TryCompile<GMEnemyInfo>("EnemyInfo", text, out var bytes, out var error), error);
        Assert.True(DataTableParser.TryParseBytes<GMEnemyInfo>("EnemyInfo", bytes, null, out var table, out error), error);

        var rows = table.GetAllDataRows();
        for (var i = 0; i < values.Count; i++)
        {
            // Bit patterns are compared because == treats 0.0 and -0.0 as equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(values[i].Float), BitConverter.SingleToInt32Bits(rows[i].IncomeTime));
            Assert.Equal(BitConverter.DoubleToInt64Bits(values[i].Double), BitConverter.DoubleToInt64Bits(rows[i].IncomeNum));
        }
    }

    [Fact]
    public void Compile_StringThatUtf8CannotCarry_Fails()
    {
        Assert.False(DataTableCompiler.TryCompile<GMTipInfo>("TipInfo", "\t1\t\tok\n\t2\t\tbad \uD800 half\n", out var bytes, out var error));

        Assert.Null(bytes);
        Assert.Equal("Data table 'TipInfo', line 2: column 3: the text is not valid Unicode.", error);
    }

    /// <summary>
    /// A header alone compiles to zero bytes, which the byte parser accepts as a table without
    /// rows.
    /// </summary>
    [Fact]
    public void Compile_EmptyTable_GivesAnEmptyFile()
    {
        Assert.True(DataTableCompiler.TryCompile<GMTipInfo>("TipInfo", "#\tId\tRemark\tContent\r\n", out var bytes, out var error), error);

        Assert.Empty(bytes);
    }

    /// <summary>
    /// Compares row by row in table order, so the same rows in another order fail. The count is
    /// checked first so that the index stays inside both lists.
    /// </summary>
    internal static void AssertSameTable(IDataTable expected, IDataTable actual)
    {
        var expectedRows = AllRows(expected);
        var actualRows = AllRows(actual);
        Assert.Equal(expectedRows.Count, actualRows.Count);
        for (var i = 0; i < expectedRows.Count; i++)
        {
            RowSchemas.AssertSameRow(expectedRows[i], actualRows[i], string.Format(CultureInfo.InvariantCulture, "{0} row {1}", expected.FullName, i + 1));
        }
    }

    /// <summary>
    /// The row type is known only at run time here, so the typed method is found by name and
    /// invoked. The type argument inside nameof merely makes the expression compile and has no
    /// effect on the name. A second public overload of that method would make the lookup ambiguous
    /// and throw.
    /// </summary>
    private static List<DataRowBase> AllRows(IDataTable table)
    {
        var getAll = table.GetType().GetMethod(nameof(DataTable<GMTipInfo>.GetAllDataRows))!;
        return ((System.Collections.IEnumerable)getAll.Invoke(table, null)!).Cast<DataRowBase>().ToList();
    }

    /// <summary>
    /// Draws until the pattern is finite, which drops NaN and the infinities. The upper bound is
    /// exclusive, so long.MaxValue is not drawn; as a double that pattern is a NaN anyway.
    /// </summary>
    private static T RandomFinite<T>(Random random, Func<long, T> fromBits, Func<T, bool> isFinite)
    {
        while (true)
        {
            var value = fromBits(random.NextInt64(long.MinValue, long.MaxValue));
            if (isFinite(value))
            {
                return value;
            }
        }
    }
}
