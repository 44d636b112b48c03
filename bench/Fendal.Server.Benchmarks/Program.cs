using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Fendal.Server;

// A bounded load generator on loopback: each scenario runs for a fixed time with a fixed number of workers,
// then stops. Usage: dotnet run -c Release --project bench/Fendal.Server.Benchmarks [seconds] [workers] [store] [pg connection]
var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var workers = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 32;
var store = args.Length > 2 ? args[2] : "Sqlite";
seconds = Math.Clamp(seconds, 1, 60);
workers = Math.Clamp(workers, 1, 256);

var folder = Path.Combine(Path.GetTempPath(), "fendal-server-bench", Guid.NewGuid().ToString("N"));
var tables = Path.Combine(folder, "tables");
Directory.CreateDirectory(tables);
File.WriteAllText(Path.Combine(tables, "HBInfo.txt"), "\t201\t\t1\n");
var settings = new Dictionary<string, string?>
{
    ["Fendal:TablesFolder"] = tables,
    ["Fendal:Store"] = store,
    ["Fendal:HbDailyClaims"] = "100000000",
    ["Fendal:AddressPermitsPerSecond"] = "0",
    ["Fendal:PlayerPermitsPerSecond"] = "0",
    ["Fendal:AddressAccountsPerHour"] = "0",
    ["Fendal:DeviceAccountsPerDay"] = "0",
};
if (args.Length > 3)
{
    settings["Fendal:PostgresConnectionString"] = args[3];
    settings["Fendal:PostgresSchema"] = "bench_" + Guid.NewGuid().ToString("N");
}

await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions
{
    DataFolder = Path.Combine(folder, "data"),
    Port = 0,
    Settings = settings,
    ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
});

// The bare endpoint: the same web server answering a constant, the floor every command is compared with.
var bareBuilder = WebApplication.CreateSlimBuilder();
bareBuilder.Logging.SetMinimumLevel(LogLevel.Warning);
bareBuilder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
await using var bare = bareBuilder.Build();
var constant = Encoding.UTF8.GetBytes("{\"responseMsg\":{\"command\":\"const\",\"data\":{\"value\":1}}}");
bare.MapPost("/const.action", async context =>
{
    await context.Request.Body.CopyToAsync(Stream.Null);
    context.Response.ContentType = "application/json";
    await context.Response.Body.WriteAsync(constant);
});
await bare.StartAsync();
var bareUrl = new Uri(bare.Urls.First() + "/");

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers * 2 }) { Timeout = TimeSpan.FromSeconds(10) };
var players = new string[workers];
for (var i = 0; i < workers; i++)
{
    var answer = await PostAsync(http, server.BaseUrl, "playerLogin", Body("playerLogin", "{}", string.Empty));
    players[i] = ReadPlayerId(answer);
}

var record = "{\"mGold\":3000,\"mName\":\"" + new string('x', 20 * 1024) + "\"}";
var scenarios = new (string Name, Uri Base, string Command, Func<int, string> BodyFor)[]
{
    ("bare constant", bareUrl, "const", _ => Body("const", "{}", string.Empty)),
    ("time", server.BaseUrl, "time", _ => Body("time", "{}", string.Empty)),
    ("uploadData 20 KB", server.BaseUrl, "uploadData", w => Body("uploadData", record, players[w])),
    ("addCooh", server.BaseUrl, "addCooh", w => Body("addCooh", "{\"value\":201}", players[w])),
};

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Store {store}, {workers} workers, {seconds} s per scenario, loopback"));
Console.WriteLine("scenario              requests/s   p50 ms   p99 ms   throughput/bare   p99/bare");
double bareRate = 0, bareP99 = 0;
foreach (var (name, baseUrl, command, bodyFor) in scenarios)
{
    await RunAsync(http, baseUrl, command, bodyFor, workers, TimeSpan.FromSeconds(1));
    var (rate, p50, p99, failures) = await RunAsync(http, baseUrl, command, bodyFor, workers, TimeSpan.FromSeconds(seconds));
    if (bareRate == 0)
    {
        (bareRate, bareP99) = (rate, p99);
    }

    Console.WriteLine(string.Create(
        CultureInfo.InvariantCulture,
        $"{name,-20} {rate,11:F0} {p50,8:F2} {p99,8:F2} {rate / bareRate,17:F3} {p99 / bareP99,10:F2}{(failures > 0 ? $"  ({failures} failed)" : string.Empty)}"));
}

await bare.StopAsync();
try
{
    Directory.Delete(folder, recursive: true);
}
catch (IOException)
{
}

static async Task<(double Rate, double P50, double P99, int Failures)> RunAsync(HttpClient http, Uri baseUrl, string command, Func<int, string> bodyFor, int workers, TimeSpan duration)
{
    var latencies = new List<double>[workers];
    var failures = 0;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
    {
        var body = bodyFor(w);
        var mine = latencies[w] = new List<double>(1 << 16);
        while (clock.Elapsed < duration)
        {
            var started = Stopwatch.GetTimestamp();
            var answer = await PostAsync(http, baseUrl, command, body);
            mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (answer.Contains("\"data\":{\"error\":", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref failures);
            }
        }
    }));
    var elapsed = clock.Elapsed.TotalSeconds;
    var all = latencies.SelectMany(l => l).Order().ToArray();
    return (all.Length / elapsed, all[all.Length / 2], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], failures);
}

static async Task<string> PostAsync(HttpClient http, Uri baseUrl, string command, string body)
{
    using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
    using var response = await http.PostAsync(new Uri(baseUrl, command + ".action"), content);
    return await response.Content.ReadAsStringAsync();
}

// The game's envelope and escaping: "]" written as "#[", the whole body percent-escaped.
static string Body(string command, string data, string playerId)
{
    var envelope = ("{\"command\":\"" + command + "\",\"timestamp\":\"1\",\"channelId\":\"bench\",\"data\":" + data
        + ",\"deviceId\":\"bench\",\"playerId\":\"" + playerId + "\",\"version\":\"1\"}").Replace("]", "#[", StringComparison.Ordinal);
    var text = "requestMsg=" + envelope;
    var builder = new StringBuilder(text.Length * 2);
    foreach (var b in Encoding.UTF8.GetBytes(text))
    {
        if (b == (byte)' ')
        {
            builder.Append('+');
        }
        else if (b < 32 || b > 126 || "@&;:<>=?\"'/\\!#%+$,{}|^[]`".Contains((char)b, StringComparison.Ordinal))
        {
            builder.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        else
        {
            builder.Append((char)b);
        }
    }

    return builder.ToString();
}

static string ReadPlayerId(string answer)
{
    using var document = System.Text.Json.JsonDocument.Parse(answer);
    return document.RootElement.GetProperty("responseMsg").GetProperty("data").GetProperty("mPlayerId").GetString()!;
}
