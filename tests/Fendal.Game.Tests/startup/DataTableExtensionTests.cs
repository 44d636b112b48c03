/*
 * Checks how data-table requests by name are resolved, and that debug logging carries its tag.
 * Each test starts its own GameHarness or log recorder and works through the game's services. The
 * load tests wait for a known start-up state before asking for a table, because start-up loads
 * tables of its own. The results are then read from the log, the resource counters or the success
 * event.
 */
using Fendal.Framework;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class DataTableExtensionTests
{
    /// <summary>
    /// The first three names fail the name check: empty, null and three parts. "NoSuchTable" passes
    /// it and fails later, when "Fendal.GM" plus the name matches no type, hence the different
    /// message.
    /// </summary>
    [Theory]
    [InlineData("", "Data table name is invalid.")]
    [InlineData(null, "Data table name is invalid.")]
    [InlineData("EnemyInfo_a_b", "Data table name is invalid.")]
    [InlineData("NoSuchTable", "Can not get data row type with class name 'Fendal.GMNoSuchTable'.")]
    public void BadNames_AreRefusedWithAWarning_AndLoadNothing(string? name, string warning)
    {
        using var game = new GameHarness();
        // Let the start-up loads settle first, so the count below can only move because of this request.
        game.Until("the start-up loads settle in the main procedure", () => game.App.InMainProcedure && game.App.Services.Resource.WaitingCount + game.App.Services.Resource.LoadingCount == 0);
        var before = game.App.Services.Resource.WaitingCount + game.App.Services.Resource.LoadingCount;

        game.App.Services.DataTable.LoadDataTable(name, LoadType.Bytes, null);

        Assert.Contains(warning, game.Log.Messages(LogLevel.Warning));
        // Waiting and loading are summed so that a request moving from one queue to the other
        // would not look like a change.
        Assert.Equal(before, game.App.Services.Resource.WaitingCount + game.App.Services.Resource.LoadingCount);
    }

    [Fact]
    public void TwoPartName_LoadsTheFirstPartsRowType_FromTheWholeNamesFile_AsAnInstance()
    {
        using var game = new GameHarness();
        game.Until("the main procedure starts", () => game.App.InMainProcedure);
        var folder = Path.Combine(AppContext.BaseDirectory, "Assets/GameMain/GMResources/DataTables");
        // The whole name picks the file, so "TipInfo_Extra" needs a file of its own. Overwriting
        // copes with a copy left by an interrupted run.
        File.Copy(Path.Combine(folder, "TipInfo.txt"), Path.Combine(folder, "TipInfo_Extra.txt"), overwrite: true);
        try
        {
            LoadDataTableSuccessEventArgs? loaded = null;
            game.App.Services.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, e) => loaded = (LoadDataTableSuccessEventArgs)e);

            game.App.Services.DataTable.LoadDataTable("TipInfo_Extra", LoadType.Text, "me");
            game.Until("the TipInfo_Extra table loads", () => loaded is not null);

            Assert.Equal("Assets/GameMain/GMResources/DataTables/TipInfo_Extra.txt", loaded!.DataTableAssetName);
            Assert.Equal(typeof(GMTipInfo), loaded.DataRowType);
            Assert.Equal("me", loaded.UserData);
            // The second part of the name becomes the instance name, so this table lives beside
            // the unnamed one of the same row type. Both come from identical text, hence the equal
            // counts.
            var extra = game.App.Services.DataTable.GetDataTable<GMTipInfo>("Extra");
            Assert.NotNull(extra);
            Assert.Equal(game.App.Services.DataTable.GetDataTable<GMTipInfo>()!.Count, extra.Count);
        }
        finally
        {
            File.Delete(Path.Combine(folder, "TipInfo_Extra.txt"));
        }
    }

    [Fact]
    public void GMDebug_TagsServerTraffic()
    {
        using var log = new TestUtils.LogRecorder();

        GMDebug.Log("x");

        Assert.Equal("[Fendal] x", Assert.Single(log.Messages(LogLevel.Information)));
    }
}
