/*
 * Launches a benchmark server as a child process and talks to it over its standard streams.
 * StartAsync and StartFromAsync build the command line, then read standard output until the child
 * announces its address; only then does a caller get an instance. StatsAsync afterwards sends one
 * line and reads one line on those same streams, so calls on one instance must not overlap.
 * DisposeAsync ends the child by closing its input, with a kill as the fallback.
 */
using System.Diagnostics;
using System.Globalization;

namespace Fendal.Server.Benchmarks;

/// <summary>A child server started from this program's own executable, optionally pinned to cores with taskset.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public static Task<ServerProcess> StartAsync(string? cores, params string[] args) => StartFromAsync(Self(), cores, args);

    /// <summary>A child server run by <paramref name="self"/>: this program, or another build of it.</summary>
    public static async Task<ServerProcess> StartFromAsync(string[] self, string? cores, params string[] args)
    {
        var start = new ProcessStartInfo(cores is null ? self[0] : "taskset")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cores is not null)
        {
            // With cores, taskset is the program started and the executable becomes its argument:
            // cores "0-3" gives taskset -c 0-3, the executable, then the rest.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cores);
            start.ArgumentList.Add(self[0]);
        }

        // These must come before "serve": under the dotnet host, the second element is the
        // assembly the host has to run.
        foreach (var arg in self.Skip(1))
        {
            start.ArgumentList.Add(arg);
        }

        start.ArgumentList.Add("serve");
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The server's own settings, as shipped.
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        var process = Process.Start(start) ?? throw new InvalidOperationException("server did not start");
        // Standard error is redirected, so it has to be drained; a full pipe would block the child
        // on its next write.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // One limit of 60 seconds covers the whole wait, not each line.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("url ", StringComparison.Ordinal))
            {
                // Drops the four characters of "url "; lines before this one were read and
                // discarded.
                return new ServerProcess(process, new Uri(line[4..]));
            }
        }

        throw new InvalidOperationException("server ended before it listened");
    }

    /// <summary>The command that runs this program again: its own executable, or the host with its assembly.</summary>
    public static string[] Self()
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("no executable path");
        return Path.GetFileNameWithoutExtension(path) == "dotnet" ? [path, typeof(ServerProcess).Assembly.Location] : [path];
    }

    /// <summary>CPU time, allocated bytes and thread pool work items of the server so far.</summary>
    public async Task<(TimeSpan Cpu, long Allocated, long WorkItems)> StatsAsync()
    {
        await _process.StandardInput.WriteLineAsync("stats");
        await _process.StandardInput.FlushAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var line = await _process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("server ended");
        var parts = line.Split(' ');
        // Part 0 is skipped; parts 1 to 3 are CPU ticks, allocated bytes and work items. A reply
        // without part 3 counts as 0 work items.
        return (TimeSpan.FromTicks(long.Parse(parts[1], CultureInfo.InvariantCulture)), long.Parse(parts[2], CultureInfo.InvariantCulture), parts.Length > 3 ? long.Parse(parts[3], CultureInfo.InvariantCulture) : 0);
    }

    public async ValueTask DisposeAsync()
    {
        // End of input is the only stop signal given; a child still running after 20 seconds is
        // killed with its descendants.
        _process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }
}
