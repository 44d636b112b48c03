using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging.Console;

namespace Fendal.Server.Benchmarks;

/// <summary>
/// One server in a process of its own: prints "url {base}" when it listens, answers "stats" on standard input with
/// its CPU time (100 ns ticks), allocated bytes and the thread pool's work items done, and stops when standard input closes.
/// </summary>
internal static class ChildServer
{
    public static async Task<int> RunAsync(string[] args)
    {
        var kind = args.Length > 0 ? args[0] : "fendal";
        IAsyncDisposable running;
        Uri baseUrl;
        if (kind == "bare")
        {
            // The bare endpoint: the same web server reading the body and answering a constant.
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var bare = builder.Build();
            var constant = Encoding.UTF8.GetBytes("{\"responseMsg\":{\"command\":\"const\",\"data\":{\"value\":1}}}");
            bare.MapPost("/const.action", async context =>
            {
                await context.Request.Body.CopyToAsync(Stream.Null);
                context.Response.ContentType = "application/json";
                await context.Response.Body.WriteAsync(constant);
            });
            await bare.StartAsync();
            baseUrl = new Uri(bare.Urls.First() + "/");
            running = bare;
        }
        else
        {
            var store = args.Length > 1 ? args[1] : "Sqlite";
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

                // As an operator runs it: /metrics on, whoever scrapes it.
                ["Fendal:Metrics"] = "true",
            };

            // FENDAL_BENCH_SETTINGS="Fendal:Metrics=false;..." changes the server's settings for a comparison.
            foreach (var pair in (Environment.GetEnvironmentVariable("FENDAL_BENCH_SETTINGS") ?? string.Empty).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var equals = pair.IndexOf('=', StringComparison.Ordinal);
                if (equals > 0)
                {
                    settings[pair[..equals]] = pair[(equals + 1)..];
                }
            }

            if (args.Length > 2)
            {
                settings["Fendal:PostgresConnectionString"] = args[2];
                settings["Fendal:PostgresSchema"] = args.Length > 3 ? args[3] : "bench_" + Guid.NewGuid().ToString("N");
            }

            // The server's own levels and a real provider, so logging costs what it costs when shipped; the lines go
            // to standard error, which the benchmark throws away.
            var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions
            {
                DataFolder = Path.Combine(folder, "data"),
                Port = 0,
                Settings = settings,
                ConfigureLogging = logging => logging.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace).AddFilter<ConsoleLoggerProvider>("Microsoft", LogLevel.Warning),
            });
            baseUrl = server.BaseUrl;
            running = server;
        }

        Console.WriteLine("url " + baseUrl);
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "stats")
            {
                using var self = System.Diagnostics.Process.GetCurrentProcess();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stats {self.TotalProcessorTime.Ticks} {GC.GetTotalAllocatedBytes(precise: true)} {ThreadPool.CompletedWorkItemCount}"));
            }
        }

        await running.DisposeAsync();
        return 0;
    }
}
