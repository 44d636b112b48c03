using Fendal.TestUtils;

namespace Fendal.Desktop.Tests;

public sealed class HeadlessRunnerTests
{
    [Fact]
    public void HeadlessRun_ReachesTheMainProcedure_AndExitsZero()
    {
        using var data = new TempFolder();
        using var log = new LogRecorder();
        var output = new StringWriter();

        var code = HeadlessRunner.Run(
            new GameRunOptions { DataFolder = data.Path, RandomSeed = 1, HttpHandler = new OfflineHandler() },
            new DesktopOptions { Headless = true, Seconds = 5, Fast = true },
            output);

        Assert.Equal(0, code);
        Assert.StartsWith("Reached the main procedure", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(22, log.Lines.Count(l => l.Message.StartsWith("Load data table '", StringComparison.Ordinal) && l.Message.EndsWith("' OK.", StringComparison.Ordinal)));
    }

    [Fact]
    public void HeadlessRun_ReportingProgress_PrintsGameTimeAndGoldEveryQuarterSecond_OnceTheRecordIsLoaded()
    {
        using var data = new TempFolder();
        using var log = new LogRecorder();
        var output = new StringWriter();

        var code = HeadlessRunner.Run(
            new GameRunOptions { DataFolder = data.Path, RandomSeed = 1, HttpHandler = new OfflineHandler() },
            new DesktopOptions { Headless = true, Seconds = 3, Fast = true, ReportProgress = true },
            output);

        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var reports = lines.Where(l => l.StartsWith("progress ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(reports);
        Assert.Equal("progress t=3 gold=3000", reports[^1]);
        var times = reports.Select(l => double.Parse(l.Split(' ')[1]["t=".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.Equal(HeadlessRunner.ProgressInterval, pair.Second - pair.First, 6));
        Assert.StartsWith("Reached the main procedure", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void HeadlessRun_ThatCannotLoadItsTables_SaysWhatItWaitsFor_AndExitsNonZero()
    {
        using var data = new TempFolder();
        using var emptyAssets = new TempFolder();
        using var log = new LogRecorder();
        var output = new StringWriter();

        var code = HeadlessRunner.Run(
            new GameRunOptions { DataFolder = data.Path, AssetRoot = emptyAssets.Path, RandomSeed = 1, HttpHandler = new OfflineHandler() },
            new DesktopOptions { Headless = true, Seconds = 1, Fast = true },
            output);

        Assert.Equal(1, code);
        Assert.Contains("ProcedurePreload", output.ToString(), StringComparison.Ordinal);
        Assert.Matches("preload waits for: .*DataTable.EnemyInfo", output.ToString());
    }
}
