/*
 * Starts the game on a private copy of the shipped assets in which one data table is damaged or
 * deleted. The failure must stay with that table: it logs a single error, and the game remains in
 * the preload procedure instead of going on without the data. The files are changed before the
 * harness is made, because the run begins loading them.
 */
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class BadTableTests
{
    /// <summary>
    /// Names a kind of damage and the function that turns good bytes into bad ones. In the last, FF
    /// 00 00 00 reads as a length of 255 with one byte following.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        // The last row loses its final byte: a byte row that ends before its last field.
        { "short row", bytes => bytes[..^1] },
        // The first row, written again after the others: a repeated id.
        { "repeated id", bytes => [.. bytes, .. FirstRecord(bytes)] },
        // A length prefix that runs past the end of the file.
        { "bad length", bytes => [.. bytes, 0xFF, 0x00, 0x00, 0x00, 0x01] },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void CorruptTable_FailsThatTable_AndTheGameWaitsInPreload(string kind, Func<byte[], byte[]> corrupt)
    {
        using var assets = CopyOfAssets();
        var path = Path.Combine(assets.Path, "Assets/GameMain/GMResources/DataTables/MapInfo.bytes");
        File.WriteAllBytes(path, corrupt(File.ReadAllBytes(path)));

        using var game = new GameHarness(assetRoot: assets.Path);
        // StealInfo loading shows that the bad table does not hold up another one.
        game.Until($"the StealInfo table loads beside a MapInfo with a {kind}", () => game.Log.Count("Load data table 'StealInfo' OK.") == 1);
        // Gives the game time to leave preload wrongly before the check that it has not.
        game.Frames(30);

        Assert.IsType<ProcedurePreload>(game.App.CurrentProcedure);
        var error = Assert.Single(game.Log.Messages(LogLevel.Error));
        Assert.StartsWith("Can not load data table 'MapInfo' from 'Assets/GameMain/GMResources/DataTables/MapInfo.bytes' with error message '", error, StringComparison.Ordinal);
        Assert.Null(game.App.Services.DataTable.GetDataTable<GMMapInfo>());
        Assert.DoesNotContain("Load data table 'MapInfo' OK.", game.Log.Messages(LogLevel.Information));
        // The flag that stays false marks the table as still outstanding.
        Assert.False(((ProcedurePreload)game.App.CurrentProcedure!).LoadedFlag["DataTable.MapInfo"]);
    }

    [Fact]
    public void MissingTableFile_FailsThatTable_AndTheGameWaitsInPreload()
    {
        using var assets = CopyOfAssets();
        File.Delete(Path.Combine(assets.Path, "Assets/GameMain/GMResources/DataTables/TipInfo.bytes"));

        using var game = new GameHarness(assetRoot: assets.Path);
        game.Until("the missing table is logged as an error", () => game.Log.Messages(LogLevel.Error).Any());
        game.Frames(30);

        Assert.IsType<ProcedurePreload>(game.App.CurrentProcedure);
        Assert.Contains("TipInfo", Assert.Single(game.Log.Messages(LogLevel.Error)), StringComparison.Ordinal);
    }

    /// <summary>
    /// A record is a four-byte length, which does not count itself, and then its data: a length of
    /// 10 means the first 14 bytes.
    /// </summary>
    private static byte[] FirstRecord(byte[] bytes)
    {
        var length = BitConverter.ToInt32(bytes, 0);
        return bytes[..(4 + length)];
    }

    /// <summary>
    /// Tests damage this copy, never the shared files in the output folder. The caller owns the
    /// folder and must dispose it.
    /// </summary>
    internal static TempFolder CopyOfAssets()
    {
        var folder = new TempFolder();
        var source = Path.Combine(AppContext.BaseDirectory, "Assets");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder.Path, "Assets", Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return folder;
    }
}
