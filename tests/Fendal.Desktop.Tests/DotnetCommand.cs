using System.Diagnostics;

namespace Fendal.Desktop.Tests;

/// <summary>Runs the dotnet muxer (or a program) as a child process and gives back its exit code and what it printed.</summary>
internal static class DotnetCommand
{
    /// <summary>The dotnet the test host runs on; the SDK names it for child processes.</summary>
    public static string Muxer => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public static Task<(int Code, string Output)> RunAsync(params string[] args) => RunFileAsync(Muxer, null, args);

    /// <summary>Runs <paramref name="file"/>; <paramref name="environment"/> sets (or, with null, removes) variables of its environment.</summary>
    public static async Task<(int Code, string Output)> RunFileAsync(string file, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await stdout + await stderr);
    }
}
