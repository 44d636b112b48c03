/*
 * Runs the game through HeadlessRunner without a window and judges it by its exit code, its
 * printed lines, its log and the files it leaves. Each run gets a fresh temporary data folder, a
 * fixed random seed and an OfflineHandler for HTTP, so no earlier save takes part. Two tests turn
 * on progress reports and parse the lines; another gives the run an empty asset folder to see how
 * it reports being stuck.
 */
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
        // The log must hold one success line per data table, so this number changes whenever a
        // table is added or removed.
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
        // Trimming also removes the carriage return that Windows line ends leave after splitting
        // at the line feed.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var reports = lines.Where(l => l.StartsWith("progress ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(reports);
        Assert.Equal("progress t=3 gold=3000", reports[^1]);
        // From "progress t=3 gold=3000" the second word is taken and its "t=" cut off, leaving 3.
        var times = reports.Select(l => double.Parse(l.Split(' ')[1]["t=".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Zipping the list with itself shifted by one pairs each report with the next, so a
        // skipped or doubled report shows as a wrong gap.
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.Equal(HeadlessRunner.ProgressInterval, pair.Second - pair.First, 6));
        Assert.StartsWith("Reached the main procedure", lines[^1], StringComparison.Ordinal);
    }

    // What a kill may not take away: a "saved" line names a record on the disk, never more than the game had then.
    [Fact]
    public void HeadlessRun_ReportingProgress_SaysWhenASaveOfTheRecordIsOnTheDisk()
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
        // A line that is not a progress report becomes null and OfType drops it; the next line
        // does the same for saves.
        var progress = lines.Select(l => Kill.ProgressReport.TryParse(l, out var r) ? r : (Kill.ProgressReport?)null).OfType<Kill.ProgressReport>().ToList();
        var saves = lines.Select(l => Kill.ProgressReport.TryParseSaved(l, out var r) ? r : (Kill.ProgressReport?)null).OfType<Kill.ProgressReport>().ToList();
        Assert.NotEmpty(saves);
        Assert.All(saves.Zip(saves.Skip(1)), pair => Assert.True(pair.Second.Time >= pair.First.Time && pair.Second.Gold >= pair.First.Gold));
        // Each save is held against the first report at or after its time. With reports at 1 and
        // 1.25, a save at 1.1 may not exceed the gold reported at 1.25.
        Assert.All(saves, s => Assert.True(s.Gold <= progress.First(p => p.Time >= s.Time).Gold, $"saved {s.Gold} at t={s.Time}, more than the game had"));

        // Opens the settings file the finished run left behind, so the last "saved" line is
        // checked against what is really on the disk.
        var store = new Framework.SettingComponent(Path.Combine(data.Path, "settings.json"));
        Assert.True(store.Load());
        Assert.True(PlayerJson.TryDeserialize<GMUserData>(store.GetString(PlayerService.UserDataKey), out var record, out _));
        Assert.Equal(record.Gold, saves[^1].Gold);
    }

    [Fact]
    public void HeadlessRun_ThatCannotLoadItsTables_SaysWhatItWaitsFor_AndExitsNonZero()
    {
        using var data = new TempFolder();
        using var emptyAssets = new TempFolder();
        using var log = new LogRecorder();
        var output = new StringWriter();

        // With an empty asset root the preload cannot finish, so the run ends with code 1 and its
        // output must name both the procedure it is in and a table it still waits for.
        var code = HeadlessRunner.Run(
            new GameRunOptions { DataFolder = data.Path, AssetRoot = emptyAssets.Path, RandomSeed = 1, HttpHandler = new OfflineHandler() },
            new DesktopOptions { Headless = true, Seconds = 1, Fast = true },
            output);

        Assert.Equal(1, code);
        Assert.Contains("ProcedurePreload", output.ToString(), StringComparison.Ordinal);
        Assert.Matches("preload waits for: .*DataTable.EnemyInfo", output.ToString());
    }
}
