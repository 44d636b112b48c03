using System.Diagnostics.CodeAnalysis;
using Fendal.Server.Storage;

namespace Fendal.Server.Hosting;

/// <summary>
/// The standalone program: serves until SIGTERM or Ctrl+C (exit 0), or with <c>--backup PATH</c> copies the SQLite
/// database and ends. A start that the settings or the store refuse prints one line and exits 1.
/// </summary>
public static class ServerProgram
{
    public const int Refused = 1;

    public static async Task<int> RunAsync(string[] args, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        try
        {
            if (BackupTarget(args, out var rest) is { } target)
            {
                var done = await SqliteBackup.RunAsync(rest, target).ConfigureAwait(false);
                Console.Out.WriteLine(done);
                return 0;
            }

            var app = ServerApp.Build(args, builder =>
            {
                if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
                {
                    builder.WebHost.UseUrls(ServerApp.DefaultUrl);
                }

                // A start that fails is told in one line below; the host would log it again with its stack.
                builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

                // Started by systemd (deploy/fendal-server.service): ready is told once the store is migrated and
                // the port bound, stopping on SIGTERM, the log in the journal's levels. Elsewhere nothing changes.
                builder.Services.AddSystemd();
            });
            await using (app.ConfigureAwait(false))
            {
                try
                {
                    await app.StartAsync().ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    // Kestrel's "Failed to bind to address http://...: address already in use."
                    throw new StartRefusedException("urls: " + e.Message, e);
                }

                await app.WaitForShutdownAsync().ConfigureAwait(false);
            }

            return 0;
        }
        catch (StartRefusedException e)
        {
            await errors.WriteLineAsync("fendal-server: " + OneLine(e.Message)).ConfigureAwait(false);
            return Refused;
        }
    }

    /// <summary>The path after "--backup" (or "--backup=PATH"), with the other arguments; null without one.</summary>
    private static string? BackupTarget(string[] args, out string[] rest)
    {
        var others = new List<string>();
        string? target = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--backup")
            {
                target = i + 1 < args.Length ? args[++i] : throw new StartRefusedException("--backup needs a path: a new file, or a folder to write a dated file into");
            }
            else if (args[i].StartsWith("--backup=", StringComparison.Ordinal))
            {
                target = args[i]["--backup=".Length..];
            }
            else
            {
                others.Add(args[i]);
            }
        }

        rest = [.. others];
        return target;
    }

    [return: NotNullIfNotNull(nameof(text))]
    private static string? OneLine(string? text) => text?.ReplaceLineEndings(" ").Trim();
}
