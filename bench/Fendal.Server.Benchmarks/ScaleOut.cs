/*
 * Measures how upload throughput grows with the number of servers, or how the players table fares
 * over a long run. RunAsync first starts itself again under taskset; that second process starts
 * the cluster and the servers, logs the players in and builds their bodies, then hands over to
 * MeasureAsync or SoakAsync. Both call RunRoundAsync, which runs the load between two sets of
 * counters and returns the differences. Players have to be logged in before a round, and the
 * servers are stopped before the cluster they are connected to.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Fendal.Server.Benchmarks;

/// <summary>
/// A throwaway PostgreSQL and four server processes, each pinned to cores of its own (standing in for machines),
/// the load generator and PostgreSQL on cores of their own; upload throughput with 1, 2 and 4 servers in turn, the
/// players uploading the bot's real records. <c>FENDAL_BENCH_OTHER=&lt;another build's benchmark executable&gt;</c>
/// starts that build's four servers too (on the same cores, a schema of their own) and alternates them with this
/// build's round by round, so both are measured side by side on one PostgreSQL. The soak mode keeps four servers
/// uploading for minutes and samples the players' table and its out-of-line table as it goes.
/// </summary>
internal static class ScaleOut
{
    /// <summary>
    /// Set for the second process only: its presence says the pinning is done, and its value is the
    /// core count of the whole machine.
    /// </summary>
    private const string PinnedVariable = "FENDAL_BENCH_PINNED";
    private const string OtherVariable = "FENDAL_BENCH_OTHER";
    /// <summary>
    /// The length of a worker's ring: one player with 8 records when scaling, four players with 2
    /// each when soaking.
    /// </summary>
    private const int RecordsPerPlayer = 8;
    /// <summary>
    /// Must contain 1, the base of the "x one" column, and nothing above the four servers that
    /// Layout provides for.
    /// </summary>
    private static readonly int[] s_counts = [1, 2, 4];

    /// <summary>
    /// Bodies is indexed by worker, then by place in the ring. Worker w belongs to server w %
    /// Servers.Count, where its players logged in.
    /// </summary>
    private sealed record Variant(string Name, string Schema, List<ServerProcess> Servers, byte[][][] Bodies);

    /// <summary>
    /// What one round used: CPU in seconds, WAL in bytes, each the difference of two readings.
    /// </summary>
    private sealed record Round(Sample Sample, double ServerCpu, double PgCpu, double LoadCpu, double WalBytes);

    /// <summary>The scale-out rounds; with <paramref name="soakMinutes"/> above 0, the soak instead.</summary>
    public static async Task<int> RunAsync(double seconds, int rounds, int perServer, double soakMinutes = 0)
    {
        var cores = Environment.ProcessorCount;
        // In the pinned process ProcessorCount counts only the cores it may use, so the layout is
        // computed from the number handed down; otherwise the two processes would divide the
        // machine differently.
        var layout = Layout(Environment.GetEnvironmentVariable(PinnedVariable) is null ? cores : int.Parse(Environment.GetEnvironmentVariable(PinnedVariable)!, CultureInfo.InvariantCulture));
        if (Environment.GetEnvironmentVariable(PinnedVariable) is null)
        {
            // Threads inherit the affinity they start with: the load generator runs again, pinned from the start.
            var again = new ProcessStartInfo("taskset") { UseShellExecute = false };
            // These arguments must match what Program reads by position. Seconds and rounds are
            // left out for a soak because Program sets them itself.
            string[] mode = soakMinutes > 0 ? ["soak", Text(soakMinutes), Text(perServer)] : ["scale", Text(seconds), Text(rounds), Text(perServer)];
            foreach (var arg in (string[])["-c", layout.Load, .. ServerProcess.Self(), .. mode])
            {
                again.ArgumentList.Add(arg);
            }

            again.Environment[PinnedVariable] = Text(cores);
            using var child = Process.Start(again)!;
            await child.WaitForExitAsync();
            return child.ExitCode;
        }

        // Disposal runs in reverse order, so the statistics connections close before the cluster
        // stops.
        await using var pg = await Postgres.StartAsync(layout.Postgres);
        await using var stats = new PgStats(pg.ConnectionString);
        var builds = new List<(string Name, string[] Self)> { ("this build", ServerProcess.Self()) };
        if (Environment.GetEnvironmentVariable(OtherVariable) is { Length: > 0 } other)
        {
            builds.Add(("other build", [other]));
        }

        var variants = new List<Variant>();
        // Room for twice the workers of four servers: 32 per server gives 256 connections.
        using var http = Load.Client(perServer * 4 * 2);
        try
        {
            for (var b = 0; b < builds.Count; b++)
            {
                var schema = "scale_" + b.ToString(CultureInfo.InvariantCulture);
                var servers = new List<ServerProcess>();
                // Added while the server list is still empty, and the same list is filled below,
                // so the finally block also finds the servers already started when a later start
                // or login throws.
                variants.Add(new Variant(builds[b].Name, schema, servers, []));
                for (var i = 0; i < layout.Servers.Length; i++)
                {
                    servers.Add(await ServerProcess.StartFromAsync(builds[b].Self, layout.Servers[i], "fendal", "Postgres", pg.ConnectionString, schema));
                }

                // Soaking, each worker plays four players in turn: 512 players on 128 workers.
                var playersPerWorker = soakMinutes > 0 ? 4 : 1;
                // One ring for each worker at full size: 32 per server and 4 servers make 128.
                // Rounds with fewer servers use a part of them.
                var bodies = new byte[perServer * servers.Count][][];
                for (var w = 0; w < bodies.Length; w++)
                {
                    var ring = new List<byte[]>();
                    for (var p = 0; p < playersPerWorker; p++)
                    {
                        // Gives each player a number of its own, which decides where in the
                        // records it begins: of 128 workers, worker 5 has players 5, 133, 261 and
                        // 389 when soaking.
                        var player = w + (p * bodies.Length);
                        // The login goes to the server that will later get this player's uploads;
                        // RunRoundAsync relies on the same w % servers.Count.
                        ring.AddRange(RealRecords.Bodies(await Load.LoginAsync(http, servers[w % servers.Count].BaseUrl), player, RecordsPerPlayer / playersPerWorker));
                    }

                    bodies[w] = [.. ring];
                }

                // The record was added without bodies, so the entry is replaced by a copy that has
                // them and shares the server list.
                variants[b] = variants[b] with { Bodies = bodies };
            }

            if (soakMinutes > 0)
            {
                // The soak takes one build, the last in the list: the other build when one is
                // given, else this one.
                await SoakAsync(variants[^1], pg, stats, layout, soakMinutes, perServer);
            }
            else
            {
                await MeasureAsync(variants, pg, stats, layout, seconds, rounds, perServer);
            }
        }
        finally
        {
            foreach (var server in variants.SelectMany(v => v.Servers))
            {
                await server.DisposeAsync();
            }
        }

        return 0;
    }

    /// <summary>
    /// Loads the first n servers of a variant with perServer workers each. With n = 2 and 32 per
    /// server, the workers whose number modulo 4 is 0 or 1 take part, 64 of the 128, so the load
    /// stays even and no player changes server.
    /// </summary>
    private static async Task<Round> RunRoundAsync(HttpClient http, Variant variant, int n, int perServer, TimeSpan duration, Postgres pg, PgStats stats)
    {
        var servers = variant.Servers;
        var used = servers.Take(n).ToArray();
        var urls = used.Select(s => new Uri(s.BaseUrl, "uploadData.action")).ToArray();

        // Worker w posts its own players' records to the server they logged in on.
        var active = Enumerable.Range(0, variant.Bodies.Length).Where(w => w % servers.Count < n).Take(perServer * n).ToArray();
        // The readings are nested around the load, with the load generator's own CPU innermost, so
        // that asking the servers and PostgreSQL for their figures is not charged to it.
        var statsBefore = await Task.WhenAll(used.Select(s => s.StatsAsync()));
        var pgBefore = pg.CpuSeconds();
        var walBefore = await stats.WalBytesAsync();
        var loadCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        // Here i is a place in active, not a worker number; active[i] % servers.Count is below n,
        // so it is a valid index into urls.
        var sample = await Load.RunAsync(http, i => (urls[active[i] % servers.Count], variant.Bodies[active[i]]), active.Length, duration);
        var loadCpu = (Process.GetCurrentProcess().TotalProcessorTime - loadCpuBefore).TotalSeconds;
        var pgCpu = pg.CpuSeconds() - pgBefore;
        var wal = await stats.WalBytesAsync() - walBefore;
        var statsAfter = await Task.WhenAll(used.Select(s => s.StatsAsync()));
        // Task.WhenAll keeps the order of its tasks, so Zip pairs each server with its own earlier
        // reading.
        var serverCpu = statsAfter.Zip(statsBefore, (a, b) => (a.Cpu - b.Cpu).TotalSeconds).Sum();
        return new Round(sample, serverCpu, pgCpu, loadCpu, wal);
    }

    /// <summary>
    /// Runs each build at each server count once a round, then prints medians over the rounds, so
    /// that one disturbed round does not shift a figure much.
    /// </summary>
    private static async Task MeasureAsync(List<Variant> variants, Postgres pg, PgStats stats, (string Load, string Postgres, string[] Servers, int PostgresCores) layout, double seconds, int rounds, int perServer)
    {
        using var http = Load.Client(perServer * 4 * 2);
        // Indexed by variant, then by number of servers, with one entry for each kept round.
        var results = variants.Select(_ => s_counts.ToDictionary(n => n, _ => new List<Round>())).ToArray();
        var loadBefore = Machine.LoadAverage();
        var (busy0, total0) = Machine.MachineCpu();
        var started = Stopwatch.StartNew();
        var runs = (from v in Enumerable.Range(0, variants.Count) from n in s_counts select (v, n)).ToArray();
        for (var round = -1; round < rounds; round++)
        {
            for (var k = 0; k < runs.Length; k++)
            {
                // Each round begins one run later, so no run keeps the same place in the order.
                // With one build, round 0 goes 1, 2, 4 servers, round 1 goes 2, 4, 1.
                var (v, n) = runs[round < 0 ? k : (k + round) % runs.Length];
                // The warm-up lasts at least 2 seconds, however short the measured rounds are.
                var result = await RunRoundAsync(http, variants[v], n, perServer, TimeSpan.FromSeconds(round < 0 ? Math.Max(2, seconds) : seconds), pg, stats);

                // Round -1 is the warm-up: measured but not kept.
                if (round >= 0)
                {
                    results[v][n].Add(result);
                }
            }
        }

        // The span began before the warm-up, so the busy share below covers that round too. The
        // lower bound in the division gives 0 % where /proc/stat does not exist and both readings
        // are zero.
        var (busy1, total1) = Machine.MachineCpu();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Scale-out: uploadData of the bot's records ({RealRecords.All.Count}, {RealRecords.AverageBytes / 1024:F1} KB on average), PostgreSQL (cores {layout.Postgres}), load generator (cores {layout.Load}), {perServer} workers per server, {rounds} rounds of {seconds} s after a warm-up round, {started.Elapsed.TotalMinutes:F1} minutes"));
        Console.WriteLine("Servers on cores " + string.Join(", ", layout.Servers));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Machine: load average {loadBefore} before, {Machine.LoadAverage()} after; {100 * (busy1 - busy0) / Math.Max(1e-9, total1 - total0):F0} % of all cores busy during the rounds (this run included)"));
        var loadCores = CountCores(layout.Load);
        for (var v = 0; v < variants.Count; v++)
        {
            Console.WriteLine(variants[v].Name + ":");
            Console.WriteLine("servers  uploads/s min  uploads/s med  x one  p50 ms  p99 ms  server cpu us/upload  pg cpu us/upload  wal B/upload  pg busy  load gen busy");
            // The base for "x one" is the same build with one server: 1000 uploads/s with one and
            // 1900 with two print as 1.90.
            var one = ScenarioRounds.Median(results[v][1].Select(r => r.Sample.Rate));
            foreach (var n in s_counts)
            {
                var list = results[v][n];
                var rate = ScenarioRounds.Median(list.Select(r => r.Sample.Rate));
                // CPU seconds to microseconds per upload: 2 s over 10,000 uploads is 200.
                var serverCpu = ScenarioRounds.Median(list.Select(r => 1e6 * r.ServerCpu / r.Sample.Requests));
                var pgCpu = ScenarioRounds.Median(list.Select(r => 1e6 * r.PgCpu / r.Sample.Requests));
                var wal = ScenarioRounds.Median(list.Select(r => r.WalBytes / r.Sample.Requests));
                // A share of the cores PostgreSQL is pinned to, not of the machine: 10 CPU seconds
                // in a 5 second round on 4 cores is 50 %.
                var pgBusy = ScenarioRounds.Median(list.Select(r => 100 * r.PgCpu / r.Sample.Seconds / layout.PostgresCores));
                var loadBusy = ScenarioRounds.Median(list.Select(r => 100 * r.LoadCpu / r.Sample.Seconds / loadCores));
                var failures = list.Sum(r => r.Sample.Failures);
                // The widths here line up with the header printed above the loop, so a changed
                // column has to change in both.
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{n,7} {list.Min(r => r.Sample.Rate),14:F0} {rate,14:F0} {rate / one,6:F2} {ScenarioRounds.Median(list.Select(r => r.Sample.P50)),7:F2} {ScenarioRounds.Median(list.Select(r => r.Sample.P99)),7:F2} {serverCpu,21:F0} {pgCpu,17:F0} {wal,13:F0} {pgBusy,7:F0} % {loadBusy,12:F0} %{(failures > 0 ? $"  ({failures} failed)" : string.Empty)}"));
            }
        }

        // The first entry of results is this build, as RunAsync adds it first; 0.90 means it costs
        // PostgreSQL a tenth less CPU per upload than the other.
        if (variants.Count == 2)
        {
            // PostgreSQL's own CPU per upload of this build against the other's, at each number of servers.
            Console.WriteLine("pg cpu per upload, this build / other build: " + string.Join(", ", s_counts.Select(n => string.Create(
                CultureInfo.InvariantCulture,
                $"{n} servers {ScenarioRounds.Median(results[0][n].Select(r => r.PgCpu / r.Sample.Requests)) / ScenarioRounds.Median(results[1][n].Select(r => r.PgCpu / r.Sample.Requests)):F2}"))));
        }
    }

    /// <summary>Four servers uploading for <paramref name="minutes"/>, sampled every half minute.</summary>
    private static async Task SoakAsync(Variant variant, Postgres pg, PgStats stats, (string Load, string Postgres, string[] Servers, int PostgresCores) layout, double minutes, int perServer)
    {
        using var http = Load.Client(perServer * 4 * 2);
        var period = TimeSpan.FromSeconds(30);
        var clock = Stopwatch.StartNew();
        // The factor 4 for the players repeats playersPerWorker in RunAsync and must change with
        // it.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Soak: {variant.Name}, 4 servers, {variant.Bodies.Length * 4} players on {variant.Bodies.Length} workers, the bot's records, {minutes} minutes, PostgreSQL on cores {layout.Postgres}, load average {Machine.LoadAverage()}"));
        Console.WriteLine("minute  uploads/s  pg cpu us/upload  wal B/upload  heap MB  out-of-line MB  heap dead  out-of-line dead  vacuums heap/out-of-line  hot %");
        // Checked only between rounds, so a started round is finished: 0.75 minutes takes two
        // rounds, about a minute.
        while (clock.Elapsed.TotalMinutes < minutes)
        {
            var round = await RunRoundAsync(http, variant, 4, perServer, period, pg, stats);
            var sizes = await stats.PlayersAsync(variant.Schema);
            // Rate, CPU and WAL are for this round alone, while dead rows are the current count
            // and the vacuum and HOT figures are totals so far. The lower bound of 1 avoids
            // dividing by zero before the first counted update.
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{clock.Elapsed.TotalMinutes,6:F1} {round.Sample.Rate,10:F0} {1e6 * round.PgCpu / round.Sample.Requests,17:F0} {round.WalBytes / round.Sample.Requests,13:F0} {sizes.Heap / 1048576.0,8:F1} {sizes.OutOfLine / 1048576.0,15:F1} {sizes.HeapDead,10} {sizes.OutOfLineDead,17} {sizes.HeapVacuums,12}/{sizes.OutOfLineVacuums,-12} {100.0 * sizes.HotUpdates / Math.Max(1, sizes.Updates),5:F0}{(round.Sample.Failures > 0 ? $"  ({round.Sample.Failures} failed)" : string.Empty)}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Soak done after {clock.Elapsed.TotalMinutes:F1} minutes; load average {Machine.LoadAverage()}"));
    }

    /// <summary>Cores for the load generator, PostgreSQL and four servers: two cores a server from 15 cores up, else one.</summary>
    private static (string Load, string Postgres, string[] Servers, int PostgresCores) Layout(int cores)
    {
        // Cores are dealt from 0 upwards: load generator, PostgreSQL, servers. 16 cores give 0-3,
        // 4-7, then 8-9, 10-11, 12-13 and 14-15; 8 cores give 0-1, 2-3, then 4, 5, 6 and 7. Seven
        // is the smallest count at which the ranges fit the machine, as the load generator gets at
        // least one core.
        var perServer = cores >= 15 ? 2 : 1;
        var pgCores = cores >= 15 ? 4 : 2;
        var loadCores = Math.Max(1, cores - (4 * perServer) - pgCores);
        var servers = Enumerable.Range(0, 4).Select(i => CoreRange(loadCores + pgCores + (i * perServer), perServer)).ToArray();
        return (CoreRange(0, loadCores), CoreRange(loadCores, pgCores), servers, pgCores);
    }

    /// <summary>
    /// Writes the form taskset takes: first 4 and count 4 is 4-7, while a single core is just its
    /// number.
    /// </summary>
    private static string CoreRange(int first, int count) => count == 1 ? Text(first) : Text(first) + "-" + Text(first + count - 1);

    /// <summary>
    /// The reverse of CoreRange, and only for its output: 4-7 counts as 4, a plain number as 1.
    /// </summary>
    private static int CountCores(string range) => range.Contains('-', StringComparison.Ordinal)
        ? int.Parse(range.Split('-')[1], CultureInfo.InvariantCulture) - int.Parse(range.Split('-')[0], CultureInfo.InvariantCulture) + 1
        : 1;

    /// <summary>
    /// Program parses these arguments with the invariant culture, so half a minute must be written
    /// 0.5 whatever the machine's locale.
    /// </summary>
    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A free loopback port, asked of the system.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose. The number is read while the listener is open, and
        // leaving the method closes it so that the caller's server can bind the port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
