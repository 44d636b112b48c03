/*
 * Checks the data row types against the schemas in RowSchemas, which supply the column lists, a
 * sample line and the value expected in each column. The schema-driven tests run once per schema
 * and use reflection, since the row type is known only at run time. The others use GMHBInfo to pin
 * what the ParseDataRow overloads do on repeated or unusable input: they return false and do not
 * throw. A last test pins the numbers of UIFormId.
 */
using System.Reflection;

namespace Fendal.Data.Tests;

public class RowTypeTests
{
    public static TheoryData<RowSchema> Schemas => RowSchemas.AllTheory();

    [Theory]
    [MemberData(nameof(Schemas))]
    public void ParseDataRow_Text_ReadsEveryColumnInFileOrder(RowSchema schema)
    {
        var row = (DataRowBase)Activator.CreateInstance(schema.RowType)!;

        // 42 is the row's id. The 5 goes to DataLine here and to ValueFor below, so the line and
        // the expected values are made from the same input.
        Assert.True(row.ParseDataRow(RowSchemas.DataLine(schema, 42, 5), null));

        Assert.Equal(42, row.Id);
        // The index is the column's place in the schema, and ValueFor needs it together with the
        // kind to rebuild the value written there.
        for (var i = 0; i < schema.Columns.Count; i++)
        {
            var (name, kind) = schema.Columns[i];
            var property = schema.RowType.GetProperty(name);
            Assert.True(property is not null, $"{schema.RowType.Name} has no property {name}");
            Assert.Equal(RowSchemas.ValueFor(kind, 5, i), property.GetValue(row));
        }
    }

    [Theory]
    [MemberData(nameof(Schemas))]
    public void RowType_HasExactlyItsColumns_AllReadOnly(RowSchema schema)
    {
        var properties = schema.RowType.GetProperties(BindingFlags.Public | BindingFlags.Instance);

        // Both name lists are sorted the same way, so declaration order does not matter but a
        // missing or extra property fails. Id is appended because the schema's columns do not list
        // it.
        Assert.Equal(
            schema.Columns.Select(c => c.Name).Append("Id").Order(StringComparer.Ordinal),
            properties.Select(p => p.Name).Order(StringComparer.Ordinal));
        // With nonPublic false a private setter also gives null, so a property may have one; a
        // public set or init accessor fails.
        Assert.All(properties, p => Assert.Null(p.GetSetMethod(nonPublic: false)));
        Assert.True(schema.RowType.IsSealed);
        Assert.Equal("Fendal", schema.RowType.Namespace);
    }

    [Fact]
    public void ParseDataRow_SecondParse_IsRefusedAndKeepsTheValues()
    {
        var row = new GMHBInfo();
        // Split at the tabs, the line has an empty cell, 201, another empty cell and 5; the second
        // cell becomes Id and the fourth RewardNum.
        Assert.True(row.ParseDataRow("\t201\t\t5", null));

        Assert.False(row.ParseDataRow("\t202\t\t9", null));
        // The refusal holds across overloads: a row filled from text takes no compiled bytes
        // either.
        Assert.False(row.ParseDataRow(Compile<GMHBInfo>("\t203\t\t1"), 4, 8, null));

        Assert.Equal(201, row.Id);
        Assert.Equal(5, row.RewardNum);
    }

    [Fact]
    public void ParseDataRow_Stream_FailsSayingWhy()
    {
        using var stream = new MemoryStream(Compile<GMHBInfo>("\t201\t\t5"));
        var row = new GMHBInfo();

        Assert.False(row.ParseDataRow(stream, 0, (int)stream.Length, null));
        Assert.Contains("not implemented", row.ParseError, StringComparison.Ordinal);
    }

    /// <summary>
    /// Measured against the 8 bytes below: a start before the array, a length running past its end,
    /// and a start past its end even though the length is 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(0, 100)]
    [InlineData(10, 0)]
    public void ParseDataRow_BytesSegmentOutsideTheArray_FailsWithoutThrowing(int start, int length)
    {
        var bytes = new byte[8];

        Assert.False(new GMHBInfo().ParseDataRow(bytes, start, length, null));
    }

    [Fact]
    public void UIFormId_ValuesAreTheScreenIds()
    {
        var expected = new Dictionary<string, int>
        {
            ["HomeForm"] = 100,
            ["UpgradeItem"] = 200,
            ["MapForm"] = 201,
            ["UpgradeAninmalForm"] = 202,
            ["PersonalInfoForm"] = 203,
            ["SettingForm"] = 204,
            ["TipForm"] = 205,
            ["GuideForm"] = 206,
            ["UpgradeBuildForm"] = 207,
            ["UpgradeSuccessForm"] = 208,
            ["CoohForm"] = 209,
            ["NoticeForm"] = 210,
            ["NetLoadingForm"] = 211,
            ["OfflineForm"] = 212,
            ["SigninForm"] = 213,
            ["CoohRecordForm"] = 214,
            ["FlyBoxForm"] = 215,
            ["TaskForm"] = 216,
            ["ZhuanpanForm"] = 217,
            ["TaskTipForm"] = 218,
            ["StealForm"] = 219,
            ["OddsForm"] = 220,
            ["RecordChoiceForm"] = 221,
            ["KeptRecordsForm"] = 222,
        };

        // The dictionaries must match both ways, so a new, removed, renamed or renumbered screen
        // needs its entry above changed too. Two names sharing one number would make ToDictionary
        // throw on the repeated key.
        Assert.Equal(expected, Enum.GetValues<UIFormId>().ToDictionary(v => v.ToString(), v => (int)v));
    }

    private static byte[] Compile<T>(string line)
        where T : DataRowBase, new()
    {
        // A line that does not compile fails here with the compiler's error, so it cannot pass for
        // a refusal by the row.
        Assert.True(DataTableCompiler.TryCompile<T>("T", line, out var bytes, out var error), error);
        return bytes;
    }
}
