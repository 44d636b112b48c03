using System.Globalization;

namespace Fendal.Server.Benchmarks;

/// <summary>
/// Every scenario warmed first, then all of them alternated round by round (the order turning each round), so
/// the JIT, the caches and whatever else runs on the machine weigh on each alike; min and median per scenario.
/// </summary>
internal static class ScenarioRounds
{
    private sealed record Scenario(string Name, ServerProcess Server, string Command, Func<int, byte[][]> BodiesFor);

    // Records a worker's player sends in turn.
    private const int RecordsPerPlayer = 8;

    public static async Task<int> RunAsync(double seconds, int workers, int rounds, string store, string? pg)
    {
        await using var bare = await ServerProcess.StartAsync(null, "bare");
        await using var server = await ServerProcess.StartAsync(null, pg is null ? ["fendal", store] : ["fendal", store, pg]);
        // FENDAL_BENCH_COMPARE=<another build's benchmark executable> adds its server's upload to the same rounds,
        // so a change and the build before it are measured under the same load.
        var compareWith = Environment.GetEnvironmentVariable("FENDAL_BENCH_COMPARE");

        // FENDAL_BENCH_RATE=<requests per second> paces every scenario to that rate: under a closed loop a server's
        // idle pool threads spin in the gaps, so CPU per request also measures how far its throughput falls short.
        var pace = double.TryParse(Environment.GetEnvironmentVariable("FENDAL_BENCH_RATE"), CultureInfo.InvariantCulture, out var paced) ? paced : 0;
        await using var other = string.IsNullOrEmpty(compareWith) ? null : await ServerProcess.StartFromAsync([compareWith], null, pg is null ? ["fendal", store] : ["fendal", store, pg]);
        using var http = Load.Client(workers * 2);
        var players = new string[workers];
        var otherPlayers = new string[workers];
        for (var i = 0; i < workers; i++)
        {
            players[i] = await Load.LoginAsync(http, server.BaseUrl);
            otherPlayers[i] = other is null ? string.Empty : await Load.LoginAsync(http, other.BaseUrl);
        }

        Scenario[] all =
        [
            new("bare constant", bare, "const", _ => [Load.Body("const", "{}", string.Empty)]),
            new("bare record body", bare, "const", w => RealRecords.Bodies(players[w], w, RecordsPerPlayer)),
            new("time", server, "time", _ => [Load.Body("time", "{}", string.Empty)]),
            new("uploadData", server, "uploadData", w => RealRecords.Bodies(players[w], w, RecordsPerPlayer)),
            new("addCooh", server, "addCooh", w => [Load.Body("addCooh", "{\"value\":201}", players[w])]),
        ];
        if (other is not null)
        {
            all = [.. all, new("uploadData (other)", other, "uploadData", w => RealRecords.Bodies(otherPlayers[w], w, RecordsPerPlayer))];
        }

        // FENDAL_BENCH_ONLY="uploadData,bare 20" keeps the scenarios whose names contain one of the parts, so a
        // profiler attached to one server sees one load; the ratios need the bare ones kept.
        var only = Environment.GetEnvironmentVariable("FENDAL_BENCH_ONLY")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var scenarios = only is { Length: > 0 } ? all.Where(s => only.Any(o => s.Name.Contains(o, StringComparison.OrdinalIgnoreCase))).ToArray() : all;
        var bodies = scenarios.Select(s => Enumerable.Range(0, workers).Select(s.BodiesFor).ToArray()).ToArray();
        var samples = scenarios.Select(_ => new List<Sample>()).ToArray();

        var loadBefore = Machine.LoadAverage();
        var (busy0, total0) = Machine.MachineCpu();
        for (var round = -1; round < rounds; round++)
        {
            for (var k = 0; k < scenarios.Length; k++)
            {
                var i = round < 0 ? k : (k + round) % scenarios.Length;
                var s = scenarios[i];
                var url = new Uri(s.Server.BaseUrl, s.Command + ".action");
                var before = await s.Server.StatsAsync();
                var sample = await Load.RunAsync(http, w => (url, bodies[i][w]), workers, TimeSpan.FromSeconds(round < 0 ? Math.Max(2, seconds) : seconds), pace);
                var after = await s.Server.StatsAsync();

                // Round -1 is the warm-up: measured but not kept.
                if (round >= 0)
                {
                    samples[i].Add(sample with
                    {
                        CpuMicros = (after.Cpu - before.Cpu).TotalMicroseconds / sample.Requests,
                        AllocatedBytes = (after.Allocated - before.Allocated) / (double)sample.Requests,
                        WorkItems = (after.WorkItems - before.WorkItems) / (double)sample.Requests,
                    });
                }
            }
        }

        var (busy1, total1) = Machine.MachineCpu();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Records: the bot's uploads, {RealRecords.All.Count} of {RealRecords.AverageBytes / 1024:F1} KB on average, {RecordsPerPlayer} in turn per player"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Store {store}, {workers} workers{(pace > 0 ? $" paced to {pace:F0} requests/s" : string.Empty)}, {rounds} rounds of {seconds} s per scenario after a warm-up round, loopback, {Environment.ProcessorCount} cores"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Machine: load average {loadBefore} before, {Machine.LoadAverage()} after; {100 * (busy1 - busy0) / Math.Max(1e-9, total1 - total0):F0} % of all cores busy during the rounds (this run included)"));
        Console.WriteLine("scenario            req/s min  req/s med  p50 ms  p99 ms  cpu us/req  alloc B/req  items/req  rate/bare  cpu/bare  cpu/bare body");
        var bareRate = Reference(scenarios, samples, "bare constant", x => x.Rate);
        var bareCpu = Reference(scenarios, samples, "bare constant", x => x.CpuMicros);
        var bodyCpu = Reference(scenarios, samples, "bare record body", x => x.CpuMicros);
        for (var i = 0; i < scenarios.Length; i++)
        {
            var list = samples[i];
            var rate = Median(list.Select(x => x.Rate));
            var cpu = Median(list.Select(x => x.CpuMicros));
            var failures = list.Sum(x => x.Failures);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{scenarios[i].Name,-18} {list.Min(x => x.Rate),10:F0} {rate,10:F0} {Median(list.Select(x => x.P50)),7:F2} {Median(list.Select(x => x.P99)),7:F2} {cpu,11:F1} {Median(list.Select(x => x.AllocatedBytes)),12:F0} {Median(list.Select(x => x.WorkItems)),10:F2} {rate / bareRate,10:F3} {cpu / bareCpu,9:F2} {cpu / bodyCpu,13:F2}{(failures > 0 ? $"  ({failures} failed)" : string.Empty)}"));
        }

        return 0;
    }

    // A bare scenario's median, or NaN when it was left out.
    private static double Reference(Scenario[] scenarios, List<Sample>[] samples, string name, Func<Sample, double> value)
    {
        var i = Array.FindIndex(scenarios, s => s.Name == name);
        return i < 0 ? double.NaN : Median(samples[i].Select(value));
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
