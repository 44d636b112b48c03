using System.Globalization;
using Fendal.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Fendal.Server.Storage;

/// <summary>
/// A consistent copy of the SQLite database, safe while the server runs: <c>VACUUM INTO</c> reads one snapshot
/// (the write-ahead log included, which a plain copy of fendal.db would miss) into a new file. It is written under a
/// temporary name, checked, and only then given its name, so a file under that name is always a whole backup.
/// </summary>
internal static class SqliteBackup
{
    /// <summary>Backs up the database the settings in <paramref name="args"/> name; answers the line to print.</summary>
    public static async Task<string> RunAsync(string[] args, string target)
    {
        var builder = WebApplication.CreateBuilder(args);
        var options = SettingsCheck.Read(builder.Configuration);
        if (SettingsCheck.IsPostgres(options.Store))
        {
            throw new StartRefusedException("--backup copies the SQLite store; Fendal:Store is Postgres: back it up with pg_dump (docs/server.md)");
        }

        var source = Path.Combine(Path.GetFullPath(options.DataFolder, builder.Environment.ContentRootPath), ServerApp.SqliteFileName);
        var written = await BackupAsync(source, target, TimeProvider.System).ConfigureAwait(false);
        return string.Create(CultureInfo.InvariantCulture, $"Backed up {source} to {written.Path} ({written.Bytes} bytes, {written.Players} players)");
    }

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="target"/>, or into a dated file when the target is a folder.
    /// Never overwrites: an existing file refuses the backup.
    /// </summary>
    public static async Task<(string Path, long Bytes, long Players)> BackupAsync(string source, string target, TimeProvider time)
    {
        if (!File.Exists(source))
        {
            throw new StartRefusedException("Fendal:DataFolder: there is no database at " + source);
        }

        var path = Path.GetFullPath(target);
        if (Directory.Exists(path))
        {
            path = Path.Combine(path, "fendal-" + time.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".db");
        }

        if (Path.Exists(path))
        {
            throw new StartRefusedException("--backup: " + path + " exists already; a backup never replaces a file");
        }

        var partial = path + ".partial";
        File.Delete(partial);

        // Read-write without create: a missing file is not made, and the write-ahead log's index can be opened.
        var reading = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30 }.ToString();
        try
        {
            await using (var connection = new SqliteConnection(reading))
            {
                await connection.OpenAsync().ConfigureAwait(false);
                await using var vacuum = connection.CreateCommand();
                vacuum.CommandText = "VACUUM INTO @target";
                vacuum.Parameters.AddWithValue("@target", partial);
                await vacuum.ExecuteNonQueryAsync().ConfigureAwait(false);
            }

            long players;
            var checking = new SqliteConnectionStringBuilder { DataSource = partial, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
            await using (var copy = new SqliteConnection(checking))
            {
                await copy.OpenAsync().ConfigureAwait(false);
                await using var check = copy.CreateCommand();
                check.CommandText = "PRAGMA integrity_check(1)";
                if (await check.ExecuteScalarAsync().ConfigureAwait(false) as string != "ok")
                {
                    throw new StartRefusedException("--backup: the copy failed its integrity check; " + source + " may be damaged");
                }

                check.CommandText = "SELECT COUNT(*) FROM players";
                players = Convert.ToInt64(await check.ExecuteScalarAsync().ConfigureAwait(false), CultureInfo.InvariantCulture);
            }

            await using (var flush = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite))
            {
                flush.Flush(flushToDisk: true);
            }

            File.Move(partial, path);
            return (path, new FileInfo(path).Length, players);
        }
        catch (SqliteException e)
        {
            throw new StartRefusedException("--backup: " + e.Message, e);
        }
        finally
        {
            File.Delete(partial);
        }
    }
}
