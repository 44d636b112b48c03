/*
 * Measures how upload throughput grows as more server processes share one database. RunAsync first
 * starts the program again under taskset; that second run, recognised by an environment variable,
 * starts PostgreSQL and the servers and hands them to MeasureAsync. There each worker logs in
 * once, then the rounds alternate between the server counts, with CPU readings around each run,
 * and the medians are printed. Layout decides which cores each part gets, and both runs must
 * compute the same layout.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Fendal.Server.Benchmarks;

/// <summary>
/// A throwaway PostgreSQL and four server processes, each pinned to cores of its own (standing in for machines),
/// the load generator and PostgreSQL on cores of their own; upload throughput with 1, 2 and 4 servers in turn.
/// </summary>
internal static class ScaleOut
{
    /// <summary>
    /// Marks the pinned run and carries the machine's full core count, because a pinned process
    /// sees only the cores it may use.
    /// </summary>
    private const string PinnedVariable = "FENDAL_BENCH_PINNED";
    /// <summary>
    /// The count of 1 must stay, as it is the baseline of the "x one" column, and the largest count
    /// may not exceed the servers Layout provides.
    /// </summary>
    private static readonly int[] s_counts = [1, 2, 4];

    public static async Task<int> RunAsync(double seconds, int rounds, int perServer)
    {
        var cores = Environment.ProcessorCount;
        // On 16 cores the load generator is pinned to 4. Without the passed count, the second run
        // would lay out 4 cores instead of 16.
        var layout = Layout(Environment.GetEnvironmentVariable(PinnedVariable) is null ? cores : int.Parse(Environment.GetEnvironmentVariable(PinnedVariable)!, CultureInfo.InvariantCulture));
        if (Environment.GetEnvironmentVariable(PinnedVariable) is null)
        {
            // Threads inherit the affinity they start with: the load generator runs again, pinned from the start.
            var again = new ProcessStartInfo("taskset") { UseShellExecute = false };
            // The arguments after "scale" follow the order in which the program reads them:
            // seconds, rounds, workers per server.
            foreach (var arg in (string[])["-c", layout.Load, .. ServerProcess.Self(), "scale", Text(seconds), Text(rounds), Text(perServer)])
            {
                again.ArgumentList.Add(arg);
            }

            again.Environment[PinnedVariable] = Text(cores);
            using var child = Process.Start(again)!;
            await child.WaitForExitAsync();
            return child.ExitCode;
        }

        // Declared outside the try block, so PostgreSQL is stopped only after the finally block
        // has disposed the servers that use it.
        await using var pg = await Postgres.StartAsync(layout.Postgres);
        var servers = new List<ServerProcess>();
        try
        {
            for (var i = 0; i < layout.Servers.Length; i++)
            {
                // The servers get the same connection string and schema, so they work on the same
                // tables. Each joins the list as soon as it starts, so a later failure still
                // disposes the earlier ones.
                servers.Add(await ServerProcess.StartAsync(layout.Servers[i], "fendal", "Postgres", pg.ConnectionString, "scale"));
            }

            await MeasureAsync(servers, pg, layout, seconds, rounds, perServer);
        }
        finally
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }

        return 0;
    }

    private static async Task MeasureAsync(List<ServerProcess> servers, Postgres pg, (string Load, string Postgres, string[] Servers, int PostgresCores) layout, double seconds, int rounds, int perServer)
    {
        // Enough workers for the largest count: 32 per server and four servers make 128. Smaller
        // counts use a part of them.
        var workers = perServer * servers.Count;
        using var http = Load.Client(workers * 2);
        var record = Load.Record(20);
        var bodies = new byte[workers][];
        for (var w = 0; w < workers; w++)
        {
            // Logins go round the servers, so worker 5 belongs to server 1. Bodies are built here
            // once and reused in all rounds.
            bodies[w] = Load.Body("uploadData", record, await Load.LoginAsync(http, servers[w % servers.Count].BaseUrl));
        }

        var results = s_counts.ToDictionary(n => n, _ => new List<(Sample Sample, double ServerCpu, double PgCpu, double LoadCpu)>());
        var loadBefore = Machine.LoadAverage();
        var (busy0, total0) = Machine.MachineCpu();
        // Round -1 is the warm-up: it runs each count for at least two seconds and its results are
        // dropped.
        for (var round = -1; round < rounds; round++)
        {
            for (var k = 0; k < s_counts.Length; k++)
            {
                // Rotates the order so that drift on the machine does not favour one count: round
                // 0 runs 1, 2, 4, round 1 runs 2, 4, 1 and round 2 runs 4, 1, 2. The warm-up uses
                // k directly, as its round number would give a negative index.
                var n = s_counts[round < 0 ? k : (k + round) % s_counts.Length];
                var used = servers.Take(n).ToArray();
                var urls = used.Select(s => new Uri(s.BaseUrl, "uploadData.action")).ToArray();

                // Worker w posts its own player's record to the server that player logged in on.
                var active = Enumerable.Range(0, workers).Where(w => w % servers.Count < n).Take(perServer * n).ToArray();
                // The readings before and after are nested around the run: servers outermost, then
                // PostgreSQL, then this process. Idle servers are not asked.
                var statsBefore = await Task.WhenAll(used.Select(s => s.StatsAsync()));
                var pgBefore = pg.CpuSeconds();
                var loadCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
                // Maps the running index to a real worker. With two servers, active holds 0, 1, 4,
                // 5, 8 and so on, so index 2 is worker 4, which posts to server 0. The filter
                // keeps the remainder below n, so the address exists.
                var sample = await Load.RunAsync(http, i => (urls[active[i] % servers.Count], bodies[active[i]]), active.Length, TimeSpan.FromSeconds(round < 0 ? Math.Max(2, seconds) : seconds));
                var loadCpu = (Process.GetCurrentProcess().TotalProcessorTime - loadCpuBefore).TotalSeconds;
                var pgCpu = pg.CpuSeconds() - pgBefore;
                var statsAfter = await Task.WhenAll(used.Select(s => s.StatsAsync()));
                // Task.WhenAll keeps the order of its tasks, so Zip pairs the two readings of the
                // same server.
                var serverCpu = statsAfter.Zip(statsBefore, (a, b) => (a.Cpu - b.Cpu).TotalSeconds).Sum();
                if (round >= 0)
                {
                    results[n].Add((sample, serverCpu, pgCpu, loadCpu));
                }
            }
        }

        // The span since the first reading includes the warm-up round, but not the logins.
        var (busy1, total1) = Machine.MachineCpu();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Scale-out: uploadData 20 KB, PostgreSQL (cores {layout.Postgres}), load generator (cores {layout.Load}), {perServer} workers per server, {rounds} rounds of {seconds} s after a warm-up round"));
        Console.WriteLine("Servers on cores " + string.Join(", ", layout.Servers));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Machine: load average {loadBefore} before, {Machine.LoadAverage()} after; {100 * (busy1 - busy0) / Math.Max(1e-9, total1 - total0):F0} % of all cores busy during the rounds (this run included)"));
        Console.WriteLine("servers  uploads/s min  uploads/s med  x one  p50 ms  p99 ms  server cpu us/upload  pg cpu us/upload  pg busy  load gen busy");
        var one = ScenarioRounds.Median(results[1].Select(r => r.Sample.Rate));
        var loadCores = CountCores(layout.Load);
        foreach (var n in s_counts)
        {
            var list = results[n];
            var rate = ScenarioRounds.Median(list.Select(r => r.Sample.Rate));
            // CPU microseconds per upload, summed over the servers in use: 2 CPU seconds for
            // 10,000 uploads are 200.
            var serverCpu = ScenarioRounds.Median(list.Select(r => 1e6 * r.ServerCpu / r.Sample.Requests));
            var pgCpu = ScenarioRounds.Median(list.Select(r => 1e6 * r.PgCpu / r.Sample.Requests));
            // Share of the cores reserved for PostgreSQL: 10 CPU seconds in a 5 second run on 4
            // cores are 50 %. A value near 100 means the database, not the servers, limits the
            // rate.
            var pgBusy = ScenarioRounds.Median(list.Select(r => 100 * r.PgCpu / r.Sample.Seconds / layout.PostgresCores));
            var loadBusy = ScenarioRounds.Median(list.Select(r => 100 * r.LoadCpu / r.Sample.Seconds / loadCores));
            var failures = list.Sum(r => r.Sample.Failures);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{n,7} {list.Min(r => r.Sample.Rate),14:F0} {rate,14:F0} {rate / one,6:F2} {ScenarioRounds.Median(list.Select(r => r.Sample.P50)),7:F2} {ScenarioRounds.Median(list.Select(r => r.Sample.P99)),7:F2} {serverCpu,21:F0} {pgCpu,17:F0} {pgBusy,7:F0} % {loadBusy,12:F0} %{(failures > 0 ? $"  ({failures} failed)" : string.Empty)}"));
        }
    }

    /// <summary>Cores for the load generator, PostgreSQL and four servers: two cores a server from 15 cores up, else one.</summary>
    private static (string Load, string Postgres, string[] Servers, int PostgresCores) Layout(int cores)
    {
        // With 16 cores, the load generator gets 0-3, PostgreSQL 4-7 and the servers 8-9, 10-11,
        // 12-13 and 14-15. With 8 cores it is 0-1, 2-3 and then 4, 5, 6 and 7. The smallest
        // layout, with one core for the load generator, takes 7 cores.
        var perServer = cores >= 15 ? 2 : 1;
        var pgCores = cores >= 15 ? 4 : 2;
        var loadCores = Math.Max(1, cores - (4 * perServer) - pgCores);
        var servers = Enumerable.Range(0, 4).Select(i => CoreRange(loadCores + pgCores + (i * perServer), perServer)).ToArray();
        return (CoreRange(0, loadCores), CoreRange(loadCores, pgCores), servers, pgCores);
    }

    /// <summary>
    /// Writes the list form that taskset -c takes: "5" for one core, "8-9" for two.
    /// </summary>
    private static string CoreRange(int first, int count) => count == 1 ? Text(first) : Text(first) + "-" + Text(first + count - 1);

    /// <summary>
    /// Reverses CoreRange; both ends count, so "4-7" is 4 cores.
    /// </summary>
    private static int CountCores(string range) => range.Contains('-', StringComparison.Ordinal)
        ? int.Parse(range.Split('-')[1], CultureInfo.InvariantCulture) - int.Parse(range.Split('-')[0], CultureInfo.InvariantCulture) + 1
        : 1;

    /// <summary>
    /// Whole numbers come out without a decimal point, so core numbers and counts can be passed
    /// here too. The invariant culture matches how the program parses its arguments.
    /// </summary>
    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A free loopback port, asked of the system.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, which frees the port for
        // the caller to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
