/*
 * Runs generated tables and damaged files through the text parser, the compiler and the byte
 * parser. The first property builds rows whose values are known, writes them as text and expects
 * the same values from the text and from its compiled bytes. The others hand arbitrary or mutated
 * input to the DataTargets checks, which hold the contract for input that may be valid or not. The
 * nested Row record is both the writer of a text line and the judge of the row read back.
 */
using System.Globalization;
using System.Text;
using Fendal.Fuzz;
using FsCheck;
using FsCheck.Xunit;

namespace Fendal.Data.Tests.Fuzz;

/// <summary>Both table forms under generated tables and damaged files: values come back exactly, damage is refused.</summary>
public class TableFormProperties
{
    /// <summary>
    /// Starting files for the mutations, loaded once for the class. The properties choose one by
    /// remainder, so both lists must hold at least one file.
    /// </summary>
    private static readonly byte[][] s_ByteSeeds = FuzzInputs.Corpus("table-bytes");
    private static readonly byte[][] s_TextSeeds = FuzzInputs.Corpus("table-text");

    /// <summary>Rows written in the text form read back to the values written, through the text and through the compiled bytes.</summary>
    [Property(MaxTest = 300)]
    public void GeneratedRows_ReadBackExactly_FromTextAndFromCompiledBytes(int[] ints, double[] numbers, string[] texts)
    {
        // FsCheck may pass null for an array or a string, so nulls become empty here and in Cell.
        var rows = Rows(ints ?? [], numbers ?? [], texts ?? []);
        var text = "#\tgenerated\n" + string.Concat(rows.Select(static r => r.Line + "\n"));

        Assert.True(DataTableParser.TryParseText<GMEnemyInfo>("EnemyInfo", text, null, out var fromText, out var error), error);
        Assert.True(DataTableCompiler.TryCompile<GMEnemyInfo>("EnemyInfo", text, out var bytes, out error), error);
        // The bytes compiled from the same text are parsed, so a failure here but not above points
        // at the compiler or the byte parser.
        Assert.True(DataTableParser.TryParseBytes<GMEnemyInfo>("EnemyInfo", bytes, null, out var fromBytes, out error), error);
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].AssertSame(fromText.GetAllDataRows()[i]);
            rows[i].AssertSame(fromBytes.GetAllDataRows()[i]);
        }
    }

    [Property(MaxTest = 300)]
    public void AnyBytes_LoadOrAreRefusedWithTheRow(byte[] bytes) => DataTargets.TableBytes(bytes ?? []);

    /// <summary>
    /// The remainder keeps the number of edits from 1 to 8: 7 gives 8, and 8 gives 1 again. Few
    /// edits leave much of the file intact, so the damage can reach beyond the first check.
    /// </summary>
    [Property(MaxTest = 10000)]
    public void DamagedByteTables_LoadOrAreRefusedWithTheRow(NonNegativeInt seed, int number, PositiveInt edits) =>
        DataTargets.TableBytes(Mutations.Mutate(s_ByteSeeds[seed.Get % s_ByteSeeds.Length], number, 1 + (edits.Get % 8)));

    /// <summary>
    /// Encoding replaces a lone surrogate with U+FFFD, so the target receives valid UTF-8 here; the
    /// mutated files below may break it.
    /// </summary>
    [Property(MaxTest = 300)]
    public void AnyText_LoadsAndCompilesToTheSameRows_OrIsRefused(string text) =>
        DataTargets.TableText(Encoding.UTF8.GetBytes(text ?? string.Empty));

    [Property(MaxTest = 10000)]
    public void DamagedTextTables_LoadAndCompileToTheSameRows_OrAreRefused(NonNegativeInt seed, int number, PositiveInt edits) =>
        DataTargets.TableText(Mutations.Mutate(s_TextSeeds[seed.Get % s_TextSeeds.Length], number, 1 + (edits.Get % 8)));

    private static List<Row> Rows(int[] ints, double[] numbers, string[] texts)
    {
        // Gives 1 to 5 rows from the input sizes: lengths 2, 3 and 4 add up to 9, and 9 % 5 + 1 is
        // 5. Three empty arrays still give one row.
        var count = 1 + ((ints.Length + numbers.Length + texts.Length) % 5);
        var rows = new List<Row>(count);
        for (var r = 0; r < count; r++)
        {
            // Ids must differ; the other values cycle through what was generated.
            int Int(int k) => ints.Length == 0 ? k : ints[(r + k) % ints.Length];
            // The row number shifts the starting point, so rows differ: with three numbers, row
            // index 2 and k = 2 read index 4 % 3 = 1. With no numbers, k itself is used, which
            // still gives neighbouring columns different values.
            double Number(int k) => numbers.Length == 0 ? k : Finite(numbers[(r + k) % numbers.Length]);
            string Text(int k) => texts.Length == 0 ? string.Empty : Cell(texts[(r + k) % texts.Length]);
            // The arguments follow the record's parameters by position, and many share a type, so
            // a swapped pair would compile. Numbers meant for float columns are narrowed here, so
            // the expected value is the float that is written.
            rows.Add(new Row(
                r + 1, Int(0), (float)Number(0), Number(1), Number(2), (float)Number(3), Int(1), (float)Number(4), Int(2),
                Text(0), Text(1), (float)Number(5), (float)Number(6), Text(2), Number(7), (float)Number(8), (float)Number(9), (float)Number(10)));
        }

        return rows;
    }

    // A double that stays finite as a float too: the table refuses infinities and NaN.
    private static double Finite(double value) => double.IsFinite(value) && float.IsFinite((float)value) ? value : 0;

    // A cell holds no separator or line end; the reader trims surrounding quotes; the byte form cannot carry a lone surrogate.
    private static string Cell(string? text)
    {
        // Separators go before the quotes are trimmed. In the other order, a quote followed by a
        // tab would survive the trim and then end up at the edge, where the reader would remove
        // it.
        var cell = new string((text ?? string.Empty).Where(static c => c is not ('\t' or '\r' or '\n')).ToArray()).Trim('"');
        // The round trip puts U+FFFD in place of a lone surrogate, so the expected text is one
        // that both forms can hold.
        return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(cell));
    }

    /// <summary>
    /// Holds the expected values of one line, in column order without the remark.
    /// </summary>
    private sealed record Row(
        int Id, int AssetsId, float IncomeTime, double IncomeNum, double FirstBuyPrice, float UpgradeGoldRoi, int FirstHBPrice,
        float UpgradeHBRoi, int UnlockHB, string Icon, string ShadowIcon, float IconScale, float EntityScale, string AnimalName,
        double Product, float MovementSpeed, float MobileDistance, float MobileTime)
    {
        /// <summary>
        /// Cells must stand in the column order of GMEnemyInfo; the empty first cell and the remark
        /// bring the 18 values to 20 cells. Floats are formatted as floats, because 0.1f widened to
        /// double would be written as 0.10000000149011612. The invariant culture keeps the decimal
        /// point from becoming a comma.
        /// </summary>
        public string Line => string.Join('\t', new object[]
        {
            string.Empty, Id, "remark", AssetsId, IncomeTime, IncomeNum, FirstBuyPrice, UpgradeGoldRoi, FirstHBPrice, UpgradeHBRoi, UnlockHB,
            Icon, ShadowIcon, IconScale, EntityScale, AnimalName, Product, MovementSpeed, MobileDistance, MobileTime,
        }.Select(static v => v switch
        {
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            _ => Convert.ToString(v, CultureInfo.InvariantCulture),
        }));

        /// <summary>
        /// Split into three comparisons so that floating-point columns are compared by their bits,
        /// which tells -0.0 from 0.0. A new column has to be added here as well as in Line, or it
        /// goes unchecked.
        /// </summary>
        public void AssertSame(GMEnemyInfo row)
        {
            Assert.Equal(
                (Id, AssetsId, FirstHBPrice, UnlockHB, Icon, ShadowIcon, AnimalName),
                (row.Id, row.AssetsId, row.FirstHBPrice, row.UnlockHB, row.Icon, row.ShadowIcon, row.AnimalName));
            Assert.Equal(
                new[] { IncomeNum, FirstBuyPrice, Product }.Select(BitConverter.DoubleToInt64Bits),
                new[] { row.IncomeNum, row.FirstBuyPrice, row.Product }.Select(BitConverter.DoubleToInt64Bits));
            Assert.Equal(
                new[] { IncomeTime, UpgradeGoldRoi, UpgradeHBRoi, IconScale, EntityScale, MovementSpeed, MobileDistance, MobileTime }.Select(BitConverter.SingleToInt32Bits),
                new[] { row.IncomeTime, row.UpgradeGoldRoi, row.UpgradeHBRoi, row.IconScale, row.EntityScale, row.MovementSpeed, row.MobileDistance, row.MobileTime }.Select(BitConverter.SingleToInt32Bits));
        }
    }
}
