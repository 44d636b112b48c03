using System.Diagnostics;
using System.Globalization;
using Fendal.Data;
using Fendal.Framework;
using Fendal.TestUtils;
using Xunit.Abstractions;

namespace Fendal.Desktop.Tests.Kill;

/// <summary>
/// The real desktop program, headless, paced, with its embedded server, killed (SIGKILL) at random moments of play
/// and while it saves, and started again on what it left. Several data folders run side by side, each killed in
/// turn. What the game promised is what it had written: every save the program reported on the disk before the kill
/// reads back. The play lost since then is measured in game time from its progress lines, and only printed: it is how
/// late the one-second writer ran, which a busy machine decides.
/// </summary>
public sealed class ProgramKillTests(ITestOutputHelper output)
{
    private const int Lanes = 10;
    private const int PlayKillsPerLane = 2;
    private const int Seed = 14;

    // Levels 1 to 30 earn every 3.0 to 6.0 s, so once the board runs some income lands in nearly every quarter second.
    private const int TopLevel = 30;

    private static readonly TimeSpan s_stepLimit = TimeSpan.FromSeconds(60);

    // A save kill waits this long for the next write to start before it kills anyway.
    private static readonly TimeSpan s_saveWait = TimeSpan.FromSeconds(3);

    private enum KillKind
    {
        /// <summary>Soon after the record is read: during login, the loading screen and their saves.</summary>
        StartUp,

        /// <summary>At a random moment while the animals earn.</summary>
        Play,

        /// <summary>The moment the next save creates its temp file.</summary>
        Saving,
    }

    [Fact]
    public async Task KilledDuringPlayAndSaving_TheRecordAlwaysReadsBack_WithEverySaveTheGameHadWritten()
    {
        var wall = Stopwatch.StartNew();
        using var root = new TempFolder();
        var prepared = await PrepareRecordAsync(root.File("prepared"));

        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => RunLaneAsync(lane, root.File("lane" + lane.ToString(CultureInfo.InvariantCulture)), prepared)));
        var kills = (await Task.WhenAll(lanes)).SelectMany(k => k).ToList();

        foreach (var kill in kills)
        {
            output.WriteLine(kill.ToString());
        }

        var played = kills.Where(k => k.Kind != KillKind.StartUp).ToList();
        var worst = played.MaxBy(k => k.Loss);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kills.Count} kills ({played.Count} in play, {kills.Count(k => k.Kind == KillKind.Saving)} at a save, {kills.Count(k => k.MidSave)} left a save unfinished, {kills.Count(k => !k.MainFilePresent)} without the main file)."));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Worst loss: {worst?.Loss:0.00} s of game time, ±{HeadlessRunner.ProgressInterval} s (lane {worst?.Lane}, kill {worst?.Cycle}). Wall time {wall.Elapsed.TotalSeconds:0} s."));
        Assert.All(kills, k => Assert.True(k.Fault is null, k.ToString()));
    }

    /// <summary>
    /// A record the way the game makes one (a first short run with its server), then made a steady earner: the
    /// tutorial done and one animal of each level up to <see cref="TopLevel"/> on the maps that hold them.
    /// </summary>
    private static async Task<string> PrepareRecordAsync(string folder)
    {
        using (var first = DesktopProcess.Start("--headless", "--fast", "--seconds", "3", "--seed", "1", "--data", folder))
        {
            Assert.True(await first.WaitForExitAsync(s_stepLimit) == 0, first.TailText());
        }

        var path = Path.Combine(folder, "settings.json");
        var store = new SettingComponent(path);
        Assert.True(store.Load());
        Assert.True(PlayerJson.TryDeserialize<GMUserData>(store.GetString(PlayerService.UserDataKey), out var record, out var error), error);

        var tableText = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources", "DataTables", "EnemyInfo.txt"));
        Assert.True(DataTableParser.TryParseText<GMEnemyInfo>("EnemyInfo", tableText, null, out var animals, out error), error);
        record.GuideIndex = 4;
        record.UnluckMaxLevel = TopLevel;
        foreach (var map in record.MapDatas)
        {
            map.MapBoxInfos.Clear();
            map.MapAnimalInfos.Clear();
        }

        for (var level = 1; level <= TopLevel; level++)
        {
            var mapId = (int)Math.Ceiling(level / 5.0) + 1000;
            var map = record.MapDatas.Single(m => m.Id == mapId);
            map.Unlock = true;
            map.MapAnimalInfos.Add(new MapEnemyInfo { Id = level, MapId = mapId, Product = animals.GetDataRow(level)!.Product });
        }

        store.SetString(PlayerService.UserDataKey, PlayerJson.Serialize(record));
        Assert.True(store.Save());
        return path;
    }

    /// <summary>One data folder: a start-up kill, then play kills, each start on what the last kill left; then one more start.</summary>
    private static async Task<List<KillOutcome>> RunLaneAsync(int lane, string folder, string preparedSettings)
    {
        Directory.CreateDirectory(folder);
        File.Copy(preparedSettings, Path.Combine(folder, "settings.json"));
        var random = new Random(Seed * 100 + lane);
        var outcomes = new List<KillOutcome>();
        DesktopProcess? killOnSave = null;
        var saveSeen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watcher = new FileSystemWatcher(folder, "settings.json.tmp")
        {
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };

        // Killed on the watcher's thread, at once: the save that created the temp file is still under way or just done.
        void OnSave(object sender, FileSystemEventArgs e)
        {
            if (Interlocked.Exchange(ref killOnSave, null) is { } program)
            {
                program.Kill();
                saveSeen.TrySetResult();
            }
        }

        watcher.Created += OnSave;
        watcher.Changed += OnSave;
        watcher.EnableRaisingEvents = true;

        double? lastSaved = null;
        for (var cycle = 0; cycle <= PlayKillsPerLane + 1; cycle++)
        {
            var kind = cycle == 0 ? KillKind.StartUp : random.Next(2) == 0 ? KillKind.Play : KillKind.Saving;
            var playSeconds = cycle == 0 ? random.NextDouble() * 2 : 2 + (random.NextDouble() * 6);
            var lateness = TimeSpan.FromMilliseconds(random.Next(0, 250));
            using var program = DesktopProcess.Start(
                "--headless", "--seconds", "600", "--report-progress", "--data", folder,
                "--seed", (lane * 100 + cycle).ToString(CultureInfo.InvariantCulture));
            try
            {
                var first = await program.WhenReport(_ => true).WaitAsync(s_stepLimit);
                string? reloadFault = lastSaved is { } saved && first.Gold < saved
                    ? string.Create(CultureInfo.InvariantCulture, $"the start after a kill had {first.Gold:R} gold, but {saved:R} were saved")
                    : null;
                if (cycle > PlayKillsPerLane)
                {
                    // The last start only checks that what the last kill left is what the game loads.
                    Assert.True(reloadFault is null, reloadFault);
                    break;
                }

                var from = kind == KillKind.StartUp ? first : await program.WhenReport(r => r.Gold > first.Gold).WaitAsync(s_stepLimit);
                await program.WhenReport(r => r.Time >= from.Time + playSeconds).WaitAsync(s_stepLimit);
                if (kind == KillKind.Saving)
                {
                    saveSeen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    Volatile.Write(ref killOnSave, program);
                    await Task.WhenAny(saveSeen.Task, Task.Delay(s_saveWait));
                    Volatile.Write(ref killOnSave, null);
                }
                else
                {
                    await Task.Delay(lateness);
                }

                program.Kill();
                await program.WaitForExitAsync(s_stepLimit);
                var outcome = Examine(lane, cycle, kind, folder, program.Reports, program.Saves);
                outcome = outcome with { Fault = reloadFault ?? outcome.Fault };
                outcomes.Add(outcome);
                lastSaved = outcome.Saved;
            }
            catch (Exception ex) when (ex is TimeoutException or InvalidOperationException)
            {
                throw new InvalidOperationException($"lane {lane}, start {cycle}: {ex.Message}\n{program.TailText()}", ex);
            }
            finally
            {
                Volatile.Write(ref killOnSave, null);
            }
        }

        return outcomes;
    }

    /// <summary>What the game would load after the kill, set against what the program said it had written.</summary>
    private static KillOutcome Examine(int lane, int cycle, KillKind kind, string folder, IReadOnlyList<ProgressReport> reports, IReadOnlyList<ProgressReport> saves)
    {
        var path = Path.Combine(folder, "settings.json");
        var outcome = new KillOutcome(lane, cycle, kind, reports[^1].Time)
        {
            MidSave = File.Exists(path + ".tmp"),
            MainFilePresent = File.Exists(path),
            Written = saves.Count > 0 ? saves[^1] : null,
        };

        // As the game starts: a missing main file (never expected, the rename is atomic) falls back to the backup.
        var store = new SettingComponent(path);
        if (!store.Load())
        {
            return outcome with { Fault = "the settings file did not read back" };
        }

        if (!PlayerJson.TryDeserialize<GMUserData>(store.GetString(PlayerService.UserDataKey), out var record, out var error))
        {
            return outcome with { Fault = "the record did not read back: " + error };
        }

        if (!PlayerService.IsProgress(record) || record.MapDatas.Sum(m => m.MapAnimalInfos.Count) < TopLevel)
        {
            return outcome with { Fault = "the record lost its animals" };
        }

        // The kill came at or after the last line, within one interval.
        var lines = reports.ToList();
        var kill = lines[^1].Time;
        var saved = record.Gold;
        var firstUnsaved = lines.FindIndex(r => r.Gold > saved);
        outcome = outcome with
        {
            Saved = saved,
            Loss = firstUnsaved < 0 ? 0 : kill - lines[firstUnsaved].Time + HeadlessRunner.ProgressInterval,
        };

        // Nobody spends in these runs, so gold only grows: a record with less than a save the program reported on the
        // disk is one that lost what the game had written.
        return outcome.Written is { } written && saved < written.Gold
            ? outcome with { Fault = string.Create(CultureInfo.InvariantCulture, $"the game had written {written.Gold:R} gold (saved at t={written.Time}), but {saved:R} read back") }
            : outcome;
    }

    /// <summary>One kill: the game time of the last progress line, the gold the game would load, the play lost.</summary>
    private sealed record KillOutcome(int Lane, int Cycle, KillKind Kind, double Time)
    {
        public double Saved { get; init; }

        /// <summary>
        /// Game seconds from the first income the save lacks to the kill. Each end is known only to within a progress
        /// interval, so this is the middle of the span that holds the true figure, one interval either side.
        /// </summary>
        public double Loss { get; init; }

        /// <summary>A temp file was left: the kill came inside a save.</summary>
        public bool MidSave { get; init; }

        public bool MainFilePresent { get; init; }

        /// <summary>The last save the program reported on the disk before the kill, if any.</summary>
        public ProgressReport? Written { get; init; }

        public string? Fault { get; init; }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"lane {Lane} kill {Cycle} {Kind} at t={Time:0.00}: saved {Saved:R} gold, written {(Written is { } w ? w.Gold.ToString("R", CultureInfo.InvariantCulture) + " at t=" + w.Time.ToString("0.00", CultureInfo.InvariantCulture) : "nothing")}, lost {Loss:0.00} s{(MidSave ? ", inside a save" : string.Empty)}{(MainFilePresent ? string.Empty : ", main file missing")}{(Fault is null ? string.Empty : ": " + Fault)}");
    }
}
