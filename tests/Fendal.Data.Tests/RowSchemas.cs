/*
 * Describes the table rows a second time, as plain data, and makes test input and expected values
 * from that description. All lists each row type with its columns in file order; DataLine turns a
 * schema into a text line by asking ValueFor for a value per column and Text for its spelling. A
 * test can then call ValueFor with the same seed and column index to learn what the parsed
 * property must hold. Fixture joins several such lines into a table, and AssertSameRow compares
 * two parsed rows. A change to a row class's columns needs the same change in All.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Fendal.Data.Tests;

/// <summary>
/// The value types a column can have. A new kind also needs an arm in ValueFor, which throws for
/// kinds it does not know.
/// </summary>
public enum ColumnKind
{
    Int,
    Float,
    Double,
    String,
    Bool,
}

/// <summary>A row type as the table files lay it out: its columns after <c>Id</c>, in file order.</summary>
public sealed record RowSchema(string TableName, Type RowType, bool HasRemark, IReadOnlyList<(string Name, ColumnKind Kind)> Columns)
{
    /// <summary>
    /// Replaces the generated record text, which would print all the members, with a short name
    /// such as GMHBInfo for test output.
    /// </summary>
    public override string ToString() => RowType.Name;
}

/// <summary>
/// The column lists of every row type, written out independently of the row classes,
/// so a swapped, missing or mistyped column shows up as a test failure.
/// </summary>
public static class RowSchemas
{
    /// <summary>
    /// Short names that keep the column lists in All readable.
    /// </summary>
    private const ColumnKind I = ColumnKind.Int;
    private const ColumnKind F = ColumnKind.Float;
    private const ColumnKind D = ColumnKind.Double;
    private const ColumnKind S = ColumnKind.String;
    private const ColumnKind B = ColumnKind.Bool;

    /// <summary>The 22 tables the game loads, in load order.</summary>
    public static readonly IReadOnlyList<string> CatalogueTableNames =
    [
        "EnemyInfo", "EntityInfo", "UIFormInfo", "MusicInfo", "Scene", "SoundInfo", "UISoundInfo", "MapInfo",
        "BuildInfo", "TipInfo", "CoohInfo", "OfflineInfo", "SigninInfo", "DropBoxUpgradeInfo", "OfflineUpgradeInfo",
        "LuckyBoxInfo", "TreasureInfo", "HBInfo", "TaskInfo", "AchievementInfo", "ZhuanpanInfo", "StealInfo",
    ];

    /// <summary>
    /// Holds the 22 catalogue tables and also SceneInfo, which CatalogueTableNames does not
    /// contain. The position of a column counts: it decides both the field it takes in the line and
    /// the value ValueFor gives it. SoundInfo and UISoundInfo have no remark, so their first column
    /// is field 2 of the line and not field 3.
    /// </summary>
    public static readonly IReadOnlyList<RowSchema> All =
    [
        Schema<GMEnemyInfo>("EnemyInfo", true,
            ("AssetsId", I), ("IncomeTime", F), ("IncomeNum", D), ("FirstBuyPrice", D), ("UpgradeGoldRoi", F),
            ("FirstHBPrice", I), ("UpgradeHBRoi", F), ("UnlockHB", I), ("Icon", S), ("ShadowIcon", S), ("IconScale", F),
            ("EntityScale", F), ("AnimalName", S), ("Product", D), ("MovementSpeed", F), ("MobileDistance", F), ("MobileTime", F)),
        Schema<GMEntityInfo>("EntityInfo", true, ("EntityName", S), ("AssetName", S)),
        Schema<GMUIFormInfo>("UIFormInfo", true, ("AssetName", S), ("UIGroupName", S), ("AllowMultiInstance", B), ("PauseCoveredUIForm", B)),
        Schema<GMMusicInfo>("MusicInfo", true, ("AssetName", S)),
        Schema<GMScene>("Scene", true, ("AssetName", S), ("BackgroundMusicId", I)),
        Schema<GMSoundInfo>("SoundInfo", false,
            ("Role", S), ("Name", S), ("Move", S), ("Cast", S), ("Beattacked", S), ("Dead", S), ("Exclusive", S), ("Alarm", S),
            ("Hit", S), ("Shoot", S), ("Rest", S), ("Angry", S), ("Call", S), ("Thunder", S), ("Fallrock", S), ("Birth", S),
            ("Volume", F), ("Priority", I)),
        Schema<GMUISoundInfo>("UISoundInfo", false, ("Sound", S), ("AssetName", S), ("Priority", I), ("Volume", F)),
        Schema<GMMapInfo>("MapInfo", true,
            ("MapName", S), ("AssetsId", I), ("IconName", S), ("MapDesName", S), ("UpgradeHN", I), ("LockTip", S)),
        Schema<GMBuildInfo>("BuildInfo", true, ("Icon", S), ("UpgradeCost", D), ("MaxAnimal", I)),
        Schema<GMTipInfo>("TipInfo", true, ("Content", S)),
        Schema<GMCoohInfo>("CoohInfo", true, ("MoneyNum", F), ("CoohCount", I), ("NeedHB", I)),
        Schema<GMOfflineInfo>("OfflineInfo", true, ("TimeLength", I), ("TimeRoi", F)),
        Schema<GMSigninInfo>("SigninInfo", true, ("RewardType", I), ("RewardNum", I), ("RewardId", I), ("RewardIcon", S)),
        Schema<GMDropBoxUpgradeInfo>("DropBoxUpgradeInfo", true, ("Icon", S), ("UpgradeCost", D), ("DropInterval", I)),
        Schema<GMOfflineUpgradeInfo>("OfflineUpgradeInfo", true, ("Icon", S), ("UpgradeCost", D), ("TimeSecond", I)),
        Schema<GMLuckyBoxInfo>("LuckyBoxInfo", true, ("RewardType", I), ("RewardNum", S), ("Weight", I)),
        Schema<GMTreasureInfo>("TreasureInfo", true, ("RewardType", I), ("RewardNum", S), ("Weight", I)),
        Schema<GMHBInfo>("HBInfo", true, ("RewardNum", I)),
        Schema<GMTaskInfo>("TaskInfo", true,
            ("TaskType", I), ("TargetNum", I), ("RewardType", I), ("RewardNum", I), ("Title", S), ("RewardId", I)),
        Schema<GMAchievementInfo>("AchievementInfo", true,
            ("AchType", I), ("Achlink", I), ("AchIndex", I), ("TargetNum", I), ("RewardType", I), ("RewardNum", I), ("Title", S), ("RewardId", I)),
        Schema<GMZhuanpanInfo>("ZhuanpanInfo", true, ("RewardType", I), ("Weight", I), ("RewardNum", I), ("Desc", S)),
        Schema<GMStealInfo>("StealInfo", true, ("RewardType", I), ("RewardNum", I), ("Weight", I), ("IsBig", B)),
        Schema<GMSceneInfo>("SceneInfo", true, ("AssetName", S), ("BackgroundMusicId", I)),
    ];

    /// <summary>
    /// Wraps each schema as one theory case, so that a failure points to a single row type.
    /// </summary>
    public static TheoryData<RowSchema> AllTheory()
    {
        var data = new TheoryData<RowSchema>();
        foreach (var schema in All)
        {
            data.Add(schema);
        }

        return data;
    }

    /// <summary>
    /// The name must match exactly, including case. Single throws if no schema or more than one has
    /// it.
    /// </summary>
    public static RowSchema For(string tableName) => All.Single(s => s.TableName == tableName);

    /// <summary>
    /// A value for column <paramref name="column"/> of row <paramref name="seed"/> that differs from its neighbours',
    /// so a column read from the wrong place cannot match by chance.
    /// </summary>
    public static object ValueFor(ColumnKind kind, int seed, int column) => kind switch
    {
        ColumnKind.Int => (seed * 100) + column - 7,
        ColumnKind.Float => ((seed * 100) + column) * 0.1f,
        ColumnKind.Double => ((seed * 100) + column) * 1.0e9 + 0.3,
        ColumnKind.String => string.Format(CultureInfo.InvariantCulture, "s{0}_{1} 名", seed, column),
        ColumnKind.Bool => ((seed + column) % 2) == 0,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Culture-independent, so a decimal comma on the test machine cannot slip in. Float and double
    /// are also IFormattable and must be matched first to get the round-trip format. The two bool
    /// spellings differ in case on purpose of coverage: seed 5 writes "false" for UIFormInfo's
    /// column 2 and "True" for column 3. The value must not be null.
    /// </summary>
    public static string Text(object value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "True" : "false",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };

    /// <summary>One data line in the layout of the shipped files: empty column 0, Id, remark if any, the columns.</summary>
    public static string DataLine(RowSchema schema, int id, int seed)
    {
        // The id goes into the Id and remark fields, and the seed shapes only the columns.
        // DataLine for HBInfo with id 42 and seed 5 gives the fields: empty, 42, "remark 42", 493.
        var line = new StringBuilder();
        line.Append('\t').Append(id.ToString(CultureInfo.InvariantCulture));
        if (schema.HasRemark)
        {
            // A remark that is not a number cannot pass for an int or float column if a reader
            // fails to skip it.
            line.Append("\tremark ").Append(id.ToString(CultureInfo.InvariantCulture));
        }

        for (var i = 0; i < schema.Columns.Count; i++)
        {
            // The index is counted from the first column after Id and remark, as in
            // schema.Columns. For an int in column 0 with seed 5 the value is 5 * 100 + 0 - 7 =
            // 493.
            line.Append('\t').Append(Text(ValueFor(schema.Columns[i].Kind, seed, i)));
        }

        return line.ToString();
    }

    /// <summary>A small table: a header comment, then rows with out-of-order ids.</summary>
    public static string Fixture(RowSchema schema)
    {
        // For HBInfo the header is #, Id, Remark, RewardNum, and the rows have ids 7, 2 and 30
        // with RewardNum 93, 193 and 293, from seeds 1, 2 and 3.
        var header = "#\tId\t" + (schema.HasRemark ? "Remark\t" : string.Empty) + string.Join('\t', schema.Columns.Select(c => c.Name));
        return header + "\n" + DataLine(schema, 7, 1) + "\n" + DataLine(schema, 2, 2) + "\n" + DataLine(schema, 30, 3) + "\n";
    }

    /// <summary>Every public property of two rows, compared by value (floats bit for bit).</summary>
    public static void AssertSameRow(DataRowBase expected, DataRowBase actual, string where)
    {
        // Must come first: the properties are taken from the expected type, and reading them from
        // an object of an unrelated type would throw.
        Assert.Equal(expected.GetType(), actual.GetType());
        foreach (var property in expected.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var a = property.GetValue(expected);
            var b = property.GetValue(actual);
            // Bits tell -0.0 from 0.0 and let a NaN match itself. Other values go to the static
            // Equals, which copes with null on either side.
            var same = (a, b) switch
            {
                (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
                (double x, double y) => BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits(y),
                _ => Equals(a, b),
            };
            // Null is replaced by a word because the message is built even when the values match,
            // and Text would throw on null.
            Assert.True(same, $"{where}: {property.Name} is {Text(b ?? "null")}, expected {Text(a ?? "null")}");
        }
    }

    /// <summary>
    /// The constraint lets the compiler reject a type that is not a data row.
    /// </summary>
    private static RowSchema Schema<T>(string tableName, bool hasRemark, params (string Name, ColumnKind Kind)[] columns)
        where T : DataRowBase =>
        new(tableName, typeof(T), hasRemark, columns);
}
