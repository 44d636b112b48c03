/*
 * Pins the tab-separated text form of the data tables: which lines are rows, which column feeds
 * which property, what each value type accepts and how a failure is worded. Good text goes through
 * ParseText, which asserts success and returns the table. Bad text goes through AssertFails, which
 * checks the parser's message and then that the compiler refuses the text with the same one. In
 * messages lines count from one, with # lines included, and columns count from zero.
 */
namespace Fendal.Data.Tests;

public class TextFormTests
{
    /// <summary>
    /// The cases cover LF, CRLF, lone CR, a mix with blank lines, and a leading byte order mark.
    /// The mark must go before the # test, or the header would be read as a row with a bad id.
    /// </summary>
    [Theory]
    [InlineData("\t1\t\ta\n\t2\t\tb\n")]
    [InlineData("\t1\t\ta\r\n\t2\t\tb\r\n")]
    [InlineData("\t1\t\ta\r\t2\t\tb\r")]
    [InlineData("\r\n\r\n\t1\t\ta\n\n\r\r\n\t2\t\tb")]
    [InlineData("\uFEFF#\tId\t\tContent\r\n\t1\t\ta\r\n\r\n\t2\t\tb\r\n\r\n")]
    public void Parse_LineBreaksAndBlankLines_GiveOneRowPerDataLine(string text)
    {
        var table = ParseText<GMTipInfo>(text);

        Assert.Equal(new[] { (1, "a"), (2, "b") }, table.GetAllDataRows().Select(r => (r.Id, r.Content)));
    }

    [Fact]
    public void Parse_HashLine_IsSkippedEvenWhenItLooksLikeData()
    {
        // The first line would parse as id 5 with reward 10 if the # were ignored.
        var table = ParseText<GMHBInfo>("#\t5\t\t10\n#5\tnot\ta row\n\t6\t\t11\n");

        var row = Assert.Single(table.GetAllDataRows());
        Assert.Equal(6, row.Id);
    }

    [Fact]
    public void Parse_LineStartingWithTab_IsData_AndColumnZeroIsIgnored()
    {
        var table = ParseText<GMHBInfo>("\t1\t\t10\nanything\t2\t\t20\n");

        Assert.Equal(new[] { 10, 20 }, table.GetAllDataRows().Select(r => r.RewardNum));
    }

    [Fact]
    public void Parse_QuotesAreTrimmedAtBothEnds_InnerQuotesAndSpacesStay()
    {
        // The quoted id shows that quotes go before the number is converted. Spaces inside the
        // quotes are part of the value, so the asset name keeps both of its own.
        var table = ParseText<GMEntityInfo>("\t\"4001\"\t\"remark \"x\"\"\t\"a \"b\" c\"\t\" spaced \"\n");

        var row = Assert.Single(table.GetAllDataRows());
        Assert.Equal(4001, row.Id);
        Assert.Equal("a \"b\" c", row.EntityName);
        Assert.Equal(" spaced ", row.AssetName);
    }

    [Fact]
    public void Parse_EmptyColumnsCount_AndExtraColumnsAreIgnored()
    {
        // Column 3 is empty and still holds its place, so the asset name is found in column 4;
        // columns 5 and 6 are left over.
        var table = ParseText<GMEntityInfo>("\t1\t\t\tEnemy/Enemy0\textra\tmore\n");

        var row = Assert.Single(table.GetAllDataRows());
        Assert.Equal(string.Empty, row.EntityName);
        Assert.Equal("Enemy/Enemy0", row.AssetName);
    }

    [Fact]
    public void Parse_SoundTablesReadFromColumnTwo_OtherTablesFromColumnThree()
    {
        var uiSound = Assert.Single(ParseText<GMUISoundInfo>("\t1\tclick\tui_click\t3\t0.5\n").GetAllDataRows());
        Assert.Equal(("click", "ui_click", 3, 0.5f), (uiSound.Sound, uiSound.AssetName, uiSound.Priority, uiSound.Volume));

        var form = Assert.Single(ParseText<GMUIFormInfo>("\t100\tHome screen\tHomeForm\tDefault\tFalse\tTRUE\n").GetAllDataRows());
        // Column 2, "Home screen", is the remark and feeds no property; reading starts at column
        // 3.
        Assert.Equal(("HomeForm", "Default", false, true), (form.AssetName, form.UIGroupName, form.AllowMultiInstance, form.PauseCoveredUIForm));

        var sound = Assert.Single(ParseText<GMSoundInfo>(
            "\t1\trole\tname\tm\tc\tb\td\te\ta\th\ts\tr\tan\tca\tt\tf\tbi\t0.25\t7\n").GetAllDataRows());
        // The many short texts differ from each other, so a slip by one column shows in Birth
        // (column 17), Volume (18) or Priority (19).
        Assert.Equal(("role", "bi", 0.25f, 7), (sound.Role, sound.Birth, sound.Volume, sound.Priority));
    }

    /// <summary>
    /// This row type has no remark column, so Sound takes "remark", AssetName takes "click" and
    /// Priority, column 4, meets "ui_click", which is no integer.
    /// </summary>
    [Fact]
    public void Parse_UISoundFileWithARemarkColumn_ShiftsAndFails()
    {
        // The priority column then holds the asset name.
        var ok = DataTableParser.TryParseText<GMUISoundInfo>("UISoundInfo", "\t1\tremark\tclick\tui_click\t3\t0.5\n", null, out _, out var error);

        Assert.False(ok);
        Assert.Contains("line 1", error, StringComparison.Ordinal);
        Assert.Contains("'ui_click'", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData(" 12 ", 12)]
    [InlineData("+12", 12)]
    [InlineData("-12", -12)]
    [InlineData("\"-2147483648\"", int.MinValue)]
    [InlineData("007", 7)]
    public void Parse_Int_AcceptsDecimalWithSignAndSpaces(string text, int expected)
    {
        // The value ends the text without a line break, so this also covers an unterminated last
        // line.
        var row = Assert.Single(ParseText<GMHBInfo>("\t1\t\t" + text).GetAllDataRows());

        Assert.Equal(expected, row.RewardNum);
    }

    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("-.25", -0.25f)]
    [InlineData("1e-3", 0.001f)]
    [InlineData("2.5E+2", 250f)]
    [InlineData(" 3 ", 3f)]
    public void Parse_Float_AcceptsInvariantDecimalAndExponent(string text, float expected)
    {
        var row = Assert.Single(ParseText<GMOfflineInfo>("\t1\t\t60\t" + text).GetAllDataRows());

        Assert.Equal(expected, row.TimeRoi);
    }

    /// <summary>
    /// "1.0" and "1e3" are whole numbers but not in integer form, and 2147483648 is one above
    /// int.MaxValue. The good first row makes sure the error names the failing line and not just
    /// the first.
    /// </summary>
    [Theory]
    [InlineData("1,000")]
    [InlineData("0x10")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("1.0")]
    [InlineData("1e3")]
    [InlineData("2147483648")]
    [InlineData("12abc")]
    [InlineData("1 2")]
    [InlineData("(5)")]
    public void Parse_MalformedInt_FailsTheTable(string text) =>
        AssertFails<GMOfflineInfo>("\t1\t\t60\t0.5\n\t2\t\t" + text + "\t0.5\n", "line 2", "column 3");

    /// <summary>
    /// .NET's own float parsing can accept NaN and the infinities, so the parser has to refuse them
    /// itself. 1e39 is above the float maximum of about 3.4e38 and must fail rather than become
    /// infinity.
    /// </summary>
    [Theory]
    [InlineData("1,5")]
    [InlineData("1,000.5")]
    [InlineData("")]
    [InlineData("0x1p3")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-infinity")]
    [InlineData("∞")]
    [InlineData("1e39")]
    [InlineData("e5")]
    [InlineData("1.2.3")]
    public void Parse_MalformedFloat_FailsTheTable(string text) =>
        AssertFails<GMOfflineInfo>("\t1\t\t60\t0.5\n\t2\t\t60\t" + text + "\n", "line 2", "column 4");

    /// <summary>
    /// 1e309 is beyond the double maximum of about 1.8e308.
    /// </summary>
    [Theory]
    [InlineData("1e309")]
    [InlineData("NaN")]
    [InlineData("1_000")]
    public void Parse_MalformedDouble_FailsTheTable(string text) =>
        AssertFails<GMBuildInfo>("\t1\t\tbuild_1\t" + text + "\t5\n", "line 1", "column 4");

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("\"False\"", false)]
    [InlineData("fAlSe", false)]
    public void Parse_Bool_AcceptsTrueOrFalseInAnyCase(string text, bool expected)
    {
        var row = Assert.Single(ParseText<GMStealInfo>("\t1\t\t1\t2\t3\t" + text).GetAllDataRows());

        Assert.Equal(expected, row.IsBig);
    }

    /// <summary>
    /// An empty cell is an error, not a silent false.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("yes")]
    [InlineData("")]
    [InlineData("T")]
    public void Parse_MalformedBool_FailsTheTable(string text) =>
        AssertFails<GMStealInfo>("\t1\t\t1\t2\t3\t" + text + "\n", "line 1", "column 6");

    [Fact]
    public void Parse_MissingColumn_FailsTheTable() =>
        AssertFails<GMCoohInfo>("#\tId\tRemark\tMoneyNum\tCoohCount\tNeedHB\n\t1\t\t0.3\t1\t10\n\t2\t\t0.5\t1\n", "line 3", "column 5 is missing");

    /// <summary>
    /// The 5 lands in column 2 and is taken for the remark, which leaves column 3 absent. A remark
    /// cell must therefore be present even when it is blank.
    /// </summary>
    [Fact]
    public void Parse_MissingRemarkColumn_FailsRatherThanShifting() =>
        AssertFails<GMHBInfo>("\t201\t5\n", "line 1", "column 3 is missing");

    [Fact]
    public void Parse_MalformedId_FailsTheTable() =>
        AssertFails<GMHBInfo>("\tx\t\t5\n", "line 1", "column 1");

    /// <summary>
    /// Only a line with no characters is blank. Two spaces form a column 0 with no id after it.
    /// </summary>
    [Fact]
    public void Parse_WhitespaceOnlyLine_IsABadRowNotABlankOne() =>
        AssertFails<GMHBInfo>("\t1\t\t5\n  \n", "line 2", "column 1");

    [Fact]
    public void Parse_RepeatedId_FailsTheTable_NamingBothLines() =>
        AssertFails<GMHBInfo>("#\tId\n\t201\t\t5\n\t202\t\t6\n\t201\t\t7\n", "line 4", "Id 201", "line 2");

    [Fact]
    public void Parse_TableName_NamesTheTableInTheError()
    {
        // Called directly because the helpers below fix the table name as T.
        Assert.False(DataTableParser.TryParseText<GMHBInfo>("HBInfo_Event", "\t1\t\tx\n", null, out var table, out var error));

        Assert.Null(table);
        Assert.StartsWith("Data table 'HBInfo_Event', line 1: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_EmptyText_GivesAnEmptyTable()
    {
        // A table without rows is a success, whether the text is empty or holds only a header.
        Assert.Equal(0, ParseText<GMHBInfo>(string.Empty).Count);
        Assert.Equal(0, ParseText<GMHBInfo>("#\tId\tRemark\tRewardNum\n").Count);
    }

    internal static DataTable<T> ParseText<T>(string text)
        where T : DataRowBase, new()
    {
        // The error doubles as the assertion message, so a failing test shows the parser's own
        // reason.
        Assert.True(DataTableParser.TryParseText<T>("T", text, null, out var table, out var error), error);
        return table;
    }

    /// <summary>
    /// Callers give only the telling fragments of the message, while the prefix with the table name
    /// is checked for every failure. A refused text must also leave no table and no bytes, so
    /// nothing half-read can be used.
    /// </summary>
    private static void AssertFails<T>(string text, params string[] expectedInError)
        where T : DataRowBase, new()
    {
        Assert.False(DataTableParser.TryParseText<T>("T", text, null, out var table, out var error));
        Assert.Null(table);
        Assert.StartsWith("Data table 'T', ", error, StringComparison.Ordinal);
        foreach (var part in expectedInError)
        {
            Assert.Contains(part, error, StringComparison.Ordinal);
        }

        // The compiler refuses the same text with the same message.
        Assert.False(DataTableCompiler.TryCompile<T>("T", text, out var bytes, out var compileError));
        Assert.Null(bytes);
        Assert.Equal(error, compileError);
    }
}
