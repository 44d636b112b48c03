/*
 * Runs a PostgreSQL cluster for the length of a benchmark. StartAsync finds the tools, creates the
 * folder and the cluster in it, and returns only when the server accepts connections; DisposeAsync
 * stops it and deletes the folder. Both go through RunPgAsync, which puts the pinning and the
 * account change in front of the tool, and RunAsync, which turns a failed command into an
 * exception.
 */
using System.Diagnostics;
using System.Globalization;

namespace Fendal.Server.Benchmarks;

/// <summary>
/// A PostgreSQL cluster in a temporary folder on a free loopback port, pinned to the given cores, removed at the end.
/// Uses the machine's installation; as root the cluster runs as the "postgres" account.
/// </summary>
internal sealed class Postgres : IAsyncDisposable
{
    private readonly string _folder;
    private readonly string _bin;
    private readonly bool _asPostgres;

    private Postgres(string folder, string bin, bool asPostgres, int port)
    {
        _folder = folder;
        _bin = bin;
        _asPostgres = asPostgres;
        ConnectionString = string.Create(CultureInfo.InvariantCulture, $"Host=127.0.0.1;Port={port};Username=bench;Database=postgres;Maximum Pool Size=64");
    }

    public string ConnectionString { get; }

    private string DataFolder => Path.Combine(_folder, "data");

    public static async Task<Postgres> StartAsync(string cores)
    {
        // Takes the last version folder, in string order, that contains initdb: with 15 and 16
        // installed, 16. A missing folder and a folder without initdb end in the same exception.
        var bin = (Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).Order().LastOrDefault()
            : null) ?? throw new InvalidOperationException("PostgreSQL is not installed (expected under /usr/lib/postgresql)");

        var folder = Path.Combine(Path.GetTempPath(), "fendal-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var asPostgres = Environment.UserName == "root";
        // initdb refuses to run as root, and the postgres account must own the folder before it
        // can create the data folder inside.
        if (asPostgres)
        {
            await RunAsync(null, "chown", "postgres", folder);
        }

        var port = ScaleOut.FreePort();
        var pg = new Postgres(folder, bin, asPostgres, port);
        // The role made here, bench, is the one the connection string logs in with, so the two
        // names must change together.
        await pg.RunPgAsync(null, "initdb", "-D", pg.DataFolder, "-A", "trust", "-U", "bench", "-E", "UTF8", "--no-sync");

        // Durable as shipped, except that a commit does not wait for its flush: the disk here is no database server's.
        var settings = string.Create(CultureInfo.InvariantCulture, $"-c port={port} -c listen_addresses=127.0.0.1 -c unix_socket_directories={folder} -c max_connections=400 -c shared_buffers=512MB -c synchronous_commit=off");

        // FENDAL_BENCH_PG_SETTINGS="autovacuum_naptime=10s ..." tries a cluster setting an operator might change.
        foreach (var extra in (Environment.GetEnvironmentVariable("FENDAL_BENCH_PG_SETTINGS") ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Split at spaces, so a single setting cannot contain one. These come after the
            // defaults, and PostgreSQL lets the later of two equal names win.
            settings += " -c " + extra;
        }

        // The -w waits until the server is ready. The log file also keeps the server off the pipes
        // that RunAsync reads to their end, which would otherwise stay open as long as the server
        // runs.
        await pg.RunPgAsync(cores, "pg_ctl", "-D", pg.DataFolder, "-l", Path.Combine(folder, "log"), "-w", "-o", settings, "start");
        return pg;
    }

    /// <summary>CPU seconds of the server and its backends.</summary>
    public double CpuSeconds()
    {
        var pidFile = Path.Combine(DataFolder, "postmaster.pid");
        // The first line of postmaster.pid is the process id of the main server process; without
        // the file the answer is 0.
        return File.Exists(pidFile) ? Machine.TreeCpuSeconds(int.Parse(File.ReadLines(pidFile).First(), CultureInfo.InvariantCulture)) : 0;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Fast mode ends open sessions instead of waiting for them, and -w holds back the
            // deletion until the server is down.
            await RunPgAsync(null, "pg_ctl", "-D", DataFolder, "-m", "fast", "-w", "stop");
        }
        finally
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private Task RunPgAsync(string? cores, string tool, params string[] args)
    {
        // Each prefix starts the next command, so the affinity passes down to the server: taskset
        // -c 4-7 runuser -u postgres -- pg_ctl and its arguments.
        var command = new List<string>();
        if (cores is not null)
        {
            command.AddRange(["taskset", "-c", cores]);
        }

        if (_asPostgres)
        {
            command.AddRange(["runuser", "-u", "postgres", "--"]);
        }

        command.Add(Path.Combine(_bin, tool));
        command.AddRange(args);
        return RunAsync(null, command[0], [.. command[1..]]);
    }

    private static async Task RunAsync(string? input, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input is not null };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; a child that filled one nobody reads
        // would block and not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(file + " failed: " + await output + await errors);
        }
    }
}
