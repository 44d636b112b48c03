/*
 * Starts the built server assembly as a child process through RunAsync and judges it by exit code,
 * standard output and standard error. One test gives it settings it must refuse; the other has it
 * back up the database of a server that is running inside the test process, then opens the copy to
 * see what it holds. RunAsync fixes the child's environment, so that settings on the machine
 * running the tests do not change the result.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Fendal.Server.Hosting;
using Fendal.Server.Storage;
using Fendal.TestUtils;
using Microsoft.Data.Sqlite;

namespace Fendal.Server.Tests;

/// <summary>The standalone program as an operator runs it: its own process, its exit code and what it prints.</summary>
public sealed class ServerProgramTests
{
    /// <summary>
    /// Pairs an argument with the setting name the error must contain. The two can differ: choosing
    /// Postgres without a connection string must name the connection string, not the store. The
    /// text {taken} is filled in when the test runs.
    /// </summary>
    public static TheoryData<string, string> Misconfigurations => new()
    {
        { "--Fendal:Store=Sqlit", "Fendal:Store" },
        { "--Fendal:Store=Postgres", "Fendal:PostgresConnectionString" },
        { "--Fendal:MaxBodyBytes=lots", "Fendal:MaxBodyBytes" },
        { "--Fendal:SqliteSynchronous=Ful", "Fendal:SqliteSynchronous" },
        { "--Fendal:TrustedProxies=10.0.0.0/99", "Fendal:TrustedProxies" },
        { "--urls=http://127.0.0.1:99999", "urls" },
        { "--urls=http://127.0.0.1:{taken}", "urls" },
    };

    [Theory]
    [MemberData(nameof(Misconfigurations))]
    public async Task AMisconfiguration_PrintsOneLineNamingTheSetting_AndExitsWith1(string setting, string named)
    {
        using var folder = new TempFolder();
        // Port 0 lets the system pick a free port, and the listener keeps it occupied until the
        // test ends, so the child cannot bind it. Cases without {taken} pass through the
        // replacement unchanged.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var arg = setting.Replace("{taken}", ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        var (code, output, errors) = await RunAsync(folder, arg);

        Assert.Equal(ServerProgram.Refused, code);
        // Single fails on an empty error stream as well as on a second line, so a message followed
        // by a stack trace does not pass.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("fendal-server: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        // .NET begins the frames of a stack trace with this text; both streams are searched, as a
        // logger may write to either.
        Assert.DoesNotContain("   at ", output + errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Backup_WhileTheServerRuns_CopiesEveryRecordIntoADatedFile_AndNeverOverwrites()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.Client();
        await client.LoginAsync();

        // The upload is answered after its commit, which is still in the write-ahead log: a copy of the file alone misses it.
        Assert.True(await client.UploadAsync(new TestRecord { Level = 4 }.ToJson()));
        using var backups = new TempFolder();

        // No folder is passed, because the child must work on the live server's data folder
        // instead of a fresh one.
        var (code, output, errors) = await RunAsync(null, "--backup", backups.Path, "--Fendal:DataFolder=" + server.DataFolder);

        Assert.True(code == 0, errors);
        Assert.StartsWith("Backed up ", output, StringComparison.Ordinal);
        var copy = Assert.Single(Directory.GetFiles(backups.Path));
        Assert.Matches(@"fendal-\d{8}-\d{6}\.db$", copy);
        // Without pooling, disposing the connection really closes the file, so the temporary
        // folder can be deleted afterwards.
        await using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            await connection.OpenAsync();
            await using var read = connection.CreateCommand();
            read.CommandText = "SELECT record FROM players WHERE id = @id";
            read.Parameters.AddWithValue("@id", client.PlayerId);
            Assert.Equal(4, System.Text.Json.JsonDocument.Parse((string)(await read.ExecuteScalarAsync())!).RootElement.GetProperty("mUnluckMaxLevel").GetInt32());
        }

        // Runs in this process because the target path must be exactly that of the existing copy;
        // the program's own file name carries the time and would differ a second later.
        var refused = await Assert.ThrowsAsync<StartRefusedException>(() => SqliteBackup.BackupAsync(Path.Combine(server.DataFolder, "fendal.db"), copy, TimeProvider.System));
        Assert.Contains("exists", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>Runs the server's own program with the arguments; a folder given holds its data.</summary>
    private static async Task<(int Code, string Output, string Errors)> RunAsync(TempFolder? folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder?.Path ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Fendal.Server.dll"));
        if (folder is not null)
        {
            start.ArgumentList.Add("--Fendal:DataFolder=" + Path.Combine(folder.Path, "data"));
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The child inherits the test process's variables. These are overwritten, and the listen
        // addresses removed, so that only the arguments decide where it listens.
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        start.Environment.Remove("ASPNETCORE_URLS");
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody empties blocks on its
        // write and never exits.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // A start that was not refused serves until stopped.
            process.Kill(entireProcessTree: true);
            throw;
        }

        // The exit code can be read only once the process has ended, and the reads finish when the
        // child's streams close.
        return (process.ExitCode, await output, await errors);
    }
}
