/*
 * Checks how names lead to row types and how a full table name is taken apart. DataRowTypes.Find
 * takes a namespace-qualified class name, FindForTable takes the bare table name, and the two must
 * agree for the catalogue. DataTableName.TrySplit separates a table name from an optional variant
 * after an underscore.
 */
namespace Fendal.Data.Tests;

public class DataRowTypesTests
{
    public static TheoryData<string> CatalogueNames => new(RowSchemas.CatalogueTableNames);

    [Theory]
    [MemberData(nameof(CatalogueNames))]
    public void Find_EveryCatalogueTable_HasItsRowType(string tableName)
    {
        var type = DataRowTypes.Find("Fendal.GM" + tableName);

        Assert.NotNull(type);
        Assert.Equal("GM" + tableName, type.Name);
        // Both lookups must return the very same Type object, and it must be the one the schema
        // list holds for that table.
        Assert.Same(type, DataRowTypes.FindForTable(tableName));
        Assert.Same(RowSchemas.For(tableName).RowType, type);
    }

    [Fact]
    public void Find_SceneInfo_IsARowTypeOutsideTheCatalogue() =>
        Assert.Equal(typeof(GMSceneInfo), DataRowTypes.Find("Fendal.GMSceneInfo"));

    /// <summary>
    /// The lookup is case-sensitive and needs the namespace. A type that exists but is not a
    /// concrete row, such as the base class or System.String, gives null too. The names with
    /// brackets, commas, backticks or &amp; are type-name syntax for arrays, assemblies, generics
    /// and references; they must give null instead of an exception or a derived type.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Fendal.GMNoSuchTable")]
    [InlineData("fendal.gmenemyinfo")]
    [InlineData("GMEnemyInfo")]
    [InlineData("Fendal.UIFormId")]
    [InlineData("Fendal.Data.DataRowBase")]
    [InlineData("System.String")]
    [InlineData("Fendal.GM[")]
    [InlineData("Fendal.GMEnemyInfo[]")]
    [InlineData("Fendal.GMEnemyInfo, Fendal.Data")]
    [InlineData("Fendal.GM`1[[System.Int32]]")]
    [InlineData("Fendal.GMEnemyInfo&")]
    public void Find_NotARowType_GivesNull(string? className) => Assert.Null(DataRowTypes.Find(className));

    /// <summary>
    /// The row type used here is nested in the test assembly, so its FullName joins the outer and
    /// inner class with a plus sign.
    /// </summary>
    [Fact]
    public void Find_LooksIntoOtherLoadedAssemblies() =>
        Assert.Equal(typeof(DataTableTests.RecordingRow), DataRowTypes.Find(typeof(DataTableTests.RecordingRow).FullName));

    /// <summary>
    /// At most one underscore is allowed, with text on both sides of it. On failure the outputs are
    /// an empty name and a null variant, not the parts found so far.
    /// </summary>
    [Theory]
    [InlineData("EnemyInfo", true, "EnemyInfo", null)]
    [InlineData("EnemyInfo_Boss", true, "EnemyInfo", "Boss")]
    [InlineData("EnemyInfo_Boss_Extra", false, "", null)]
    [InlineData("", false, "", null)]
    [InlineData(null, false, "", null)]
    [InlineData("_Boss", false, "", null)]
    [InlineData("EnemyInfo_", false, "", null)]
    public void TrySplit_NameAndVariant(string? fullName, bool ok, string name, string? variantName)
    {
        Assert.Equal(ok, DataTableName.TrySplit(fullName, out var actualName, out var actualVariant));
        Assert.Equal((name, variantName), (actualName, actualVariant));
    }
}
