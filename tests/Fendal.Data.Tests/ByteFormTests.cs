/*
 * Pins down the binary layout that DataTableParser.TryParseBytes reads, and the errors it gives
 * for damaged input. Tests build their input with Row, which records the field bytes of one row,
 * and Table, which puts a length before each row and joins them. Good tables go through
 * ParseBytes, which returns the parsed table; bad ones mostly go through ParseFails, which checks
 * that no table came out and hands back the error text for closer checks. Row and Table are also
 * the expected-value builders for the compiler tests, so a change to them moves both suites.
 */
using System.Text;

namespace Fendal.Data.Tests;

public class ByteFormTests
{
    /// <summary>
    /// The layout has no header or row count, so zero bytes is a complete table with no rows.
    /// </summary>
    [Fact]
    public void Parse_EmptyFile_GivesAnEmptyTable()
    {
        Assert.True(DataTableParser.TryParseBytes<GMTipInfo>("TipInfo", [], null, out var table, out var error), error);

        Assert.Equal(0, table.Count);
        Assert.Empty(table.GetAllDataRows());
    }

    [Fact]
    public void Parse_ReadsEveryEncoding_AsBinaryWriterWritesIt()
    {
        var name = new string('名', 60); // 180 UTF-8 bytes: a two-byte length prefix
        // The fields stand in the order the row type reads them, with no tags between them. The
        // 180-byte name gets the prefix 0xB4 0x01: the low seven bits (52) with the high bit set,
        // then 1 for the remaining 128.
        var bytes = Table(Row(w =>
        {
            w.Write(100);
            w.Write("HomeForm");
            w.Write(name);
            w.Write(false);
            w.Write((byte)7); // any non-zero byte is true
        }));

        var row = Assert.Single(ParseBytes<GMUIFormInfo>(bytes).GetAllDataRows());

        Assert.Equal((100, "HomeForm", name, false, true), (row.Id, row.AssetName, row.UIGroupName, row.AllowMultiInstance, row.PauseCoveredUIForm));
    }

    [Fact]
    public void Parse_FloatsAndDoubles_AreLittleEndianIeee()
    {
        var bytes = Table(Row(w =>
        {
            w.Write(3);
            w.Write("build_3");
            // This value is far above the float maximum of about 3.4e38, so it survives only if
            // the column is read as eight bytes.
            w.Write(1.5e300);
            w.Write(-12);
        }));

        var row = Assert.Single(ParseBytes<GMBuildInfo>(bytes).GetAllDataRows());

        Assert.Equal((3, "build_3", 1.5e300, -12), (row.Id, row.Icon, row.UpgradeCost, row.MaxAnimal));
    }

    [Fact]
    public void Parse_TrailingBytesInARow_AreIgnored()
    {
        // The first row is 13 bytes long, but its type reads 8. The next row is found by adding
        // the stored length, not by where the last field ended; otherwise the extra 5 bytes would
        // be taken for the length of row 202.
        var bytes = Table(
            Row(w => { w.Write(201); w.Write(5); w.Write(0xDEAD); w.Write((byte)1); }),
            Row(w => { w.Write(202); w.Write(6); }));

        var table = ParseBytes<GMHBInfo>(bytes);

        Assert.Equal(new[] { (201, 5), (202, 6) }, table.GetAllDataRows().Select(r => (r.Id, r.RewardNum)));
    }

    /// <summary>
    /// Holds a row type, a row it accepts, a row cut off early, and the field at which reading must
    /// stop. In the first case the short row has 4 + 2 + 1 = 7 bytes, leaving 3 for a 4-byte int.
    /// The string cases cover a prefix promising 5 bytes with 4 present, no prefix at all, and a
    /// prefix byte 0x81 whose high bit announces another byte that is not there.
    /// </summary>
    public static TheoryData<Type, byte[], byte[], string> ShortRows => new()
    {
        { typeof(GMHBInfo), Row(w => { w.Write(201); w.Write(5); }), Row(w => { w.Write(202); w.Write((short)5); w.Write((byte)0); }), "field 2 (int)" },
        { typeof(GMHBInfo), Row(w => { w.Write(201); w.Write(5); }), [], "field 1 (int)" },
        { typeof(GMOfflineInfo), Row(w => { w.Write(1); w.Write(60); w.Write(0.5f); }), Row(w => { w.Write(2); w.Write(60); w.Write((short)0); }), "field 3 (float)" },
        { typeof(GMBuildInfo), Row(w => { w.Write(1); w.Write("b"); w.Write(1.0); w.Write(5); }), Row(w => { w.Write(2); w.Write("b"); w.Write(0); }), "field 3 (double)" },
        { typeof(GMStealInfo), Row(w => { w.Write(1); w.Write(1); w.Write(1); w.Write(1); w.Write(true); }), Row(w => { w.Write(2); w.Write(1); w.Write(1); w.Write(1); }), "field 5 (bool)" },
        { typeof(GMTipInfo), Row(w => { w.Write(1); w.Write("a"); }), Row(w => { w.Write(2); w.Write((byte)5); w.Write(Encoding.UTF8.GetBytes("abcd")); }), "field 2 (string)" },
        { typeof(GMTipInfo), Row(w => { w.Write(1); w.Write("a"); }), Row(w => w.Write(2)), "field 2 (string)" },
        { typeof(GMTipInfo), Row(w => { w.Write(1); w.Write("a"); }), Row(w => { w.Write(2); w.Write((byte)0x81); }), "field 2 (string)" },
    };

    [Theory]
    [MemberData(nameof(ShortRows))]
    public void Parse_RowEndingBeforeItsLastField_FailsTheTable(Type rowType, byte[] goodRow, byte[] shortRow, string field)
    {
        // Parsing the good row alone first proves that the later failure comes from the short row
        // and not from a wrong field layout in the test data.
        Assert.True(DataTableParser.TryParseBytes(rowType, "T", Table(goodRow), null, out _, out var goodError), goodError);

        Assert.False(DataTableParser.TryParseBytes(rowType, "T", Table(goodRow, shortRow), null, out var table, out var error));

        Assert.Null(table);
        // The offset is left open because it depends on the good row: an 8-byte row puts row 2 at
        // byte 12.
        Assert.StartsWith("Data table 'T', row 2 (byte ", error, StringComparison.Ordinal);
        Assert.Contains(field, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_RowOneByteShort_FailsTheTable()
    {
        var full = Table(Row(w => { w.Write(1); w.Write("map_1"); w.Write(250.0); w.Write(3600); }));
        var shortened = (byte[])full.Clone();
        // Lowers the row length from 22 to 21 (4 + 6 + 8 + 4, less one). Together with dropping
        // the last byte below, the length still fits the file, so the error must come from the
        // final int and not from the row length check.
        shortened[0]--;

        Assert.True(DataTableParser.TryParseBytes<GMOfflineUpgradeInfo>("T", full, null, out _, out _));
        var error = ParseFails<GMOfflineUpgradeInfo>(shortened[..^1]);
        Assert.Contains("field 4 (int)", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Tails that follow one good row. The lengths are little-endian signed ints: four 0xFF bytes
    /// are -1, and 9 is one more than the 8 bytes behind it. With 2147483647, adding the length to
    /// the current position would overflow an int. The last tail ends inside the length itself.
    /// </summary>
    public static TheoryData<byte[], string> BadLengths => new()
    {
        { [0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3, 4], "row length -1" },
        { [0x00, 0x00, 0x00, 0x80], "row length -2147483648" },
        { [9, 0, 0, 0, 1, 0, 0, 0, 5, 0, 0, 0], "row length 9" },
        { [0xFF, 0xFF, 0xFF, 0x7F, 0], "row length 2147483647" },
        { [8, 0, 0], "needs 4 bytes, but only 3" },
    };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void Parse_BadRowLength_FailsAfterTheGoodRows(byte[] tail, string expected)
    {
        var bytes = Table(Row(w => { w.Write(201); w.Write(5); })).Concat(tail).ToArray();

        var error = ParseFails<GMHBInfo>(bytes);

        // The good row takes 4 length bytes and 8 field bytes, so the bad one starts at byte 12,
        // counted from zero.
        Assert.Contains("row 2 (byte 12)", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The prefix carries seven bits per byte, low group first. In the second case the fifth byte
    /// 0x1F adds five bits to the 28 before it, making 33; in the third, 0x0F fills exactly 32
    /// bits, which read as -1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })] // more than five groups
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F })] // more than 32 bits
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })] // negative as a signed count
    public void Parse_BadStringLengthPrefix_FailsTheTable(byte[] prefix)
    {
        // The 16 spare bytes keep the row from ending inside the prefix, so the prefix value
        // itself has to be refused.
        var bytes = Table(Row(w => { w.Write(1); w.Write(prefix); w.Write(new byte[16]); }));

        var error = ParseFails<GMTipInfo>(bytes);

        Assert.Contains("field 2 (string)", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_StringThatIsNotUtf8_FailsTheTable()
    {
        // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte. The length 2 is
        // correct, so the text decoding is what fails.
        var bytes = Table(Row(w => { w.Write(1); w.Write((byte)2); w.Write(new byte[] { 0xC3, 0x28 }); }));

        Assert.Contains("not valid UTF-8", ParseFails<GMTipInfo>(bytes), StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_RepeatedId_FailsTheTable()
    {
        // The repeated ids are not neighbours, so comparing a row with the one before it would
        // miss them.
        var bytes = Table(
            Row(w => { w.Write(201); w.Write(5); }),
            Row(w => { w.Write(202); w.Write(6); }),
            Row(w => { w.Write(201); w.Write(7); }));

        var error = ParseFails<GMHBInfo>(bytes);

        Assert.Contains("row 3", error, StringComparison.Ordinal);
        Assert.Contains("Id 201 is already used by row 1", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the field bytes without a length. The writer is disposed before ToArray so that it
    /// has flushed, and leaveOpen leaves the stream to the outer using.
    /// </summary>
    internal static byte[] Row(Action<BinaryWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            write(writer);
        }

        return stream.ToArray();
    }

    internal static byte[] Table(params byte[][] rows)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            foreach (var row in rows)
            {
                // The length counts the row's own bytes, not these four. An empty row is written
                // as four zero bytes.
                writer.Write(row.Length);
                writer.Write(row);
            }
        }

        return stream.ToArray();
    }

    private static DataTable<T> ParseBytes<T>(byte[] bytes)
        where T : DataRowBase, new()
    {
        // The error is passed as the assertion message; arguments are evaluated left to right, so
        // the out variable is already set by then.
        Assert.True(DataTableParser.TryParseBytes<T>("T", bytes, null, out var table, out var error), error);
        return table;
    }

    private static string ParseFails<T>(byte[] bytes)
        where T : DataRowBase, new()
    {
        Assert.False(DataTableParser.TryParseBytes<T>("T", bytes, null, out var table, out var error));
        Assert.Null(table);
        Assert.StartsWith("Data table 'T', ", error, StringComparison.Ordinal);
        return error;
    }
}
