/*
 * Covers what a parsed DataTable offers its callers and how parsing treats odd names, types and
 * rows. The lookup tests parse the shared Tasks text and query the result by id, by condition and
 * as a whole. The failure tests expect false, a null table and an error text instead of an
 * exception, even when a row's own code throws. The three nested row types stand in for game rows:
 * one throws, one refuses a value after reading it, and one keeps the user data it was given.
 */
namespace Fendal.Data.Tests;

public class DataTableTests
{
    /// <summary>
    /// The ids run 30, 10, 20, so file order differs from both ascending and descending id order
    /// and a sorted result would be noticed. Cells are tab-separated, with an empty one in front of
    /// the id and an empty remark after it.
    /// </summary>
    private const string Tasks =
        "#\tId\tRemark\tTaskType\tTargetNum\tRewardType\tRewardNum\tTitle\tRewardId\n" +
        "\t30\t\t1\t10\t1\t5\tMerge ten\t0\n" +
        "\t10\t\t2\t3\t2\t8\tBuy three\t7\n" +
        "\t20\t\t1\t50\t2\t9\tMerge fifty\t8\n";

    [Fact]
    public void Lookups_FindRowsById_AndEnumerateInFileOrder()
    {
        var table = TextFormTests.ParseText<GMTaskInfo>(Tasks);

        Assert.Equal(3, table.Count);
        Assert.Equal(new[] { 30, 10, 20 }, table.GetAllDataRows().Select(r => r.Id));
        Assert.Equal("Buy three", table.GetDataRow(10)?.Title);
        Assert.True(table.HasDataRow(20));
        Assert.Null(table.GetDataRow(11));
        Assert.False(table.HasDataRow(11));
    }

    [Fact]
    public void ConditionLookups_FollowFileOrder()
    {
        var table = TextFormTests.ParseText<GMTaskInfo>(Tasks);

        // Rows 30 and 20 both match; 30 wins because it comes first in the file, although 20 is
        // the lower id.
        Assert.Equal(30, table.GetDataRow(r => r.TaskType == 1)?.Id);
        Assert.Equal(new[] { 10, 20 }, table.GetDataRows(r => r.RewardType == 2).Select(r => r.Id));
        // No match gives null for a single row and an empty sequence for several, not an
        // exception.
        Assert.Null(table.GetDataRow(r => r.TaskType == 9));
        Assert.Empty(table.GetDataRows(r => r.TaskType == 9));
    }

    [Fact]
    public void GetAllDataRows_CannotChangeTheTable()
    {
        var table = TextFormTests.ParseText<GMTaskInfo>(Tasks);

        var rows = table.GetAllDataRows();

        // If the list were the array itself, a caller could cast it and replace rows, leaving the
        // id lookup out of step. The write through IList must throw as well.
        Assert.False(rows is GMTaskInfo[]);
        Assert.Throws<NotSupportedException>(() => ((IList<GMTaskInfo>)rows)[0] = rows[1]);
    }

    [Theory]
    [InlineData("TaskInfo", "TaskInfo", null)]
    [InlineData("TaskInfo_Weekly", "TaskInfo", "Weekly")]
    public void Names_ComeFromTheFullName(string fullName, string name, string? variantName)
    {
        Assert.True(DataTableParser.TryParseText(typeof(GMTaskInfo), fullName, Tasks, null, out var table, out var error), error);

        // The row type stays the same with or without a variant; the variant changes the names
        // alone.
        Assert.Equal((name, variantName, fullName, typeof(GMTaskInfo)), (table.Name, table.VariantName, table.FullName, table.RowType));
        var typed = Assert.IsType<DataTable<GMTaskInfo>>(table);
        Assert.Equal(3, typed.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("TaskInfo_A_B")]
    [InlineData("_A")]
    [InlineData("TaskInfo_")]
    public void Parse_InvalidTableName_Fails(string fullName)
    {
        Assert.False(DataTableParser.TryParseText(typeof(GMTaskInfo), fullName, Tasks, null, out var table, out var error));
        Assert.Null(table);
        Assert.Contains("is invalid", error, StringComparison.Ordinal);

        // Empty input would be a good table under a valid name, so this refusal can come only from
        // the name.
        Assert.False(DataTableParser.TryParseBytes(typeof(GMTaskInfo), fullName, [], null, out _, out _));
    }

    [Theory]
    [InlineData(typeof(DataRowBase))]
    [InlineData(typeof(string))]
    [InlineData(typeof(UIFormId))]
    public void Parse_NotARowType_Fails(Type rowType)
    {
        // With no bytes there is no row to fail on, so the row type must be checked before any row
        // is created.
        Assert.False(DataTableParser.TryParseBytes(rowType, "T", [], null, out var table, out var error));

        Assert.Null(table);
        Assert.Contains("is not a data row type", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The exception is turned into the table's error, which names the line and the exception type.
    /// </summary>
    [Fact]
    public void Parse_RowThatThrows_FailsTheTableWithoutThrowing()
    {
        Assert.False(DataTableParser.TryParseText<ThrowingRow>("T", "\t1\t\t2\n", null, out var table, out var error));

        Assert.Null(table);
        Assert.Contains("line 1", error, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_RowThatRefusesItself_FailsTheTable()
    {
        // Row 1 is acceptable and row 2 holds -1, so a single refusal costs the whole table. The
        // row gives no reason, which is why the message is the general one.
        Assert.False(DataTableParser.TryParseText<RefusingRow>("T", "\t1\t\t2\n\t2\t\t-1\n", null, out var table, out var error));

        Assert.Null(table);
        Assert.Equal("Data table 'T', line 2: the row could not be parsed.", error);
    }

    [Fact]
    public void Parse_PassesUserDataToEveryRow()
    {
        var marker = new object();

        Assert.True(DataTableParser.TryParseText<RecordingRow>("T", "\t1\t\t2\n\t2\t\t3\n", marker, out var table, out var error), error);

        Assert.All(table.GetAllDataRows(), row => Assert.Same(marker, row.UserData));
        // Assert.All passes on an empty list, so the count proves that rows were checked.
        Assert.Equal(2, table.Count);
    }

    /// <summary>
    /// Throws while its columns are read, before its constant Id could matter.
    /// </summary>
    public sealed class ThrowingRow : DataRowBase
    {
        public override int Id => 0;

        protected override void ReadColumns(ref DataRowReader reader) => throw new InvalidOperationException("broken");
    }

    /// <summary>
    /// The base call must come first in ParseDataRow: it runs ReadColumns, which fills Value.
    /// Checking Value earlier would test its default of 0 and let -1 through.
    /// </summary>
    public sealed class RefusingRow : DataRowBase
    {
        private int m_Id;

        public override int Id => m_Id;

        public int Value { get; private set; }

        // Refuses without saying why: the table still names the line.
        public override bool ParseDataRow(string dataRowString, object? userData) =>
            base.ParseDataRow(dataRowString, userData) && Value >= 0;

        /// <summary>
        /// The order of the reads is the order of the columns. A line such as "\t1\t\t2" has four
        /// cells but takes two reads, since the empty first cell and the remark need no call here.
        /// </summary>
        protected override void ReadColumns(ref DataRowReader reader)
        {
            m_Id = reader.ReadId();
            Value = reader.ReadInt();
        }
    }

    public sealed class RecordingRow : DataRowBase
    {
        private int m_Id;

        public override int Id => m_Id;

        public object? UserData { get; private set; }

        /// <summary>
        /// Keeps the reference itself, so a test can check identity, and leaves the reading to the
        /// base class.
        /// </summary>
        public override bool ParseDataRow(string dataRowString, object? userData)
        {
            UserData = userData;
            return base.ParseDataRow(dataRowString, userData);
        }

        protected override void ReadColumns(ref DataRowReader reader)
        {
            m_Id = reader.ReadId();
            reader.ReadInt();
        }
    }
}
