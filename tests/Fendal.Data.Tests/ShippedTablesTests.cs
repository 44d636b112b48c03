/*
 * Checks the real table files in the test output folder, not generated ones. The first test looks
 * for both forms of every catalogue table; the second parses the text and the bytes of each table
 * and requires equal rows, which catches a byte file that no longer matches its text.
 */
namespace Fendal.Data.Tests;

/// <summary>The tables the game ships: the build copies the text form here and compiles the byte form next to it.</summary>
public class ShippedTablesTests
{
    private static readonly string s_Folder = Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources", "DataTables");

    public static TheoryData<string> CatalogueNames => new(RowSchemas.CatalogueTableNames);

    [Fact]
    public void ShippedTables_AllCatalogueTablesArePresentInBothForms()
    {
        // Collects all absent names, out of 22 tables times two forms, so one run reports them
        // together.
        var missing = RowSchemas.CatalogueTableNames
            .SelectMany(name => new[] { name + ".txt", name + ".bytes" })
            .Where(file => !File.Exists(Path.Combine(s_Folder, file)))
            .ToList();

        Assert.True(missing.Count == 0, $"missing in {s_Folder}: {string.Join(", ", missing)}");
    }

    [Theory]
    [MemberData(nameof(CatalogueNames))]
    public void ShippedTable_BytesGiveTheSameRowsAsTheText(string tableName)
    {
        var textPath = Path.Combine(s_Folder, tableName + ".txt");
        var bytesPath = Path.Combine(s_Folder, tableName + ".bytes");
        Assert.True(File.Exists(textPath), $"{textPath} is missing");
        Assert.True(File.Exists(bytesPath), $"{bytesPath} is missing");
        // The table name selects the row type, and both parsers get the same one.
        var rowType = DataRowTypes.FindForTable(tableName)!;

        Assert.True(DataTableParser.TryParseText(rowType, tableName, File.ReadAllText(textPath), null, out var fromText, out var textError), textError);
        Assert.True(DataTableParser.TryParseBytes(rowType, tableName, File.ReadAllBytes(bytesPath), null, out var fromBytes, out var bytesError), bytesError);

        // Without this, two empty results would count as equal.
        Assert.True(fromText.Count > 0, $"{tableName} has no rows");
        CompilerTests.AssertSameTable(fromText, fromBytes);
    }
}
