/*
 * Covers what the embedded start does with the database file it finds: a damaged one is moved
 * aside byte for byte and replaced, a readable one is kept. CreatePlayerAsync runs a server once
 * to produce a real database, Damage ruins it in one of four ways, and a second StartAsync on the
 * same folder shows the outcome. A fake clock fixes the time that goes into the set-aside name.
 */
using System.Text;
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Server.Tests;

/// <summary>The embedded start sets an unreadable database aside under a dated name and starts on a fresh one.</summary>
public sealed class EmbeddedStartTests
{
    public static TheoryData<string> Damages => ["garbage", "schema page", "table page", "folder"];

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task UnreadableDatabase_IsSetAside_AndTheServerStartsFresh(string damage)
    {
        using var folder = new TempFolder();
        var data = Path.Combine(folder.Path, "data");
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 3, 4, TimeSpan.Zero));
        await CreatePlayerAsync(data, time);
        var database = Path.Combine(data, "fendal.db");
        Damage(database, damage);
        // Null in the "folder" case, where the database path is a directory. The test then checks
        // that a directory was set aside instead of comparing bytes.
        var damagedBytes = File.Exists(database) ? await File.ReadAllBytesAsync(database) : null;

        await using var handle = await StartAsync(data, time);
        using var client = new GameClient(handle.BaseUrl);
        var login = await client.LoginAsync();

        Assert.NotNull(handle.DatabaseSetAside);
        Assert.Equal(data, Path.GetDirectoryName(handle.DatabaseSetAside));
        Assert.Equal("fendal-unreadable-20260301-020304.db", Path.GetFileName(handle.DatabaseSetAside));
        if (damagedBytes is not null)
        {
            Assert.Equal(damagedBytes, await File.ReadAllBytesAsync(handle.DatabaseSetAside!));
        }
        else
        {
            Assert.True(Directory.Exists(handle.DatabaseSetAside));
        }

        // The player created before the damage is gone, so the login counts as a new user.
        Assert.Equal(1, login.GetProperty("mNewUser").GetInt32());
    }

    [Fact]
    public async Task SecondUnreadableDatabase_AtTheSameTime_NeverOverwritesTheFirst()
    {
        using var folder = new TempFolder();
        var data = Path.Combine(folder.Path, "data");
        // Both starts see the same second and so would arrive at the same dated name, which is the
        // collision this test needs.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 3, 4, TimeSpan.Zero));
        Directory.CreateDirectory(data);
        var database = Path.Combine(data, "fendal.db");

        await File.WriteAllTextAsync(database, "first damaged file, not a database at all");
        string first;
        // The first server is disposed before its database is overwritten, so the file is no
        // longer in use.
        await using (var handle = await StartAsync(data, time))
        {
            first = handle.DatabaseSetAside!;
        }

        await File.WriteAllTextAsync(database, "second damaged file, not a database either");
        await using var again = await StartAsync(data, time);

        Assert.NotEqual(first, again.DatabaseSetAside);
        Assert.Equal("first damaged file, not a database at all", await File.ReadAllTextAsync(first));
        Assert.Equal("second damaged file, not a database either", await File.ReadAllTextAsync(again.DatabaseSetAside!));
    }

    [Fact]
    public async Task ReadableDatabase_IsKept_AndNothingIsSetAside()
    {
        using var folder = new TempFolder();
        var data = Path.Combine(folder.Path, "data");
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 3, 4, TimeSpan.Zero));
        var playerId = await CreatePlayerAsync(data, time);

        await using var handle = await StartAsync(data, time);
        using var client = new GameClient(handle.BaseUrl) { PlayerId = playerId };
        var login = await client.LoginAsync();

        Assert.Null(handle.DatabaseSetAside);
        Assert.Equal(playerId, client.PlayerId);
        Assert.Equal(0, login.GetProperty("mNewUser").GetInt32());
        // Looks at the folder as well as the handle, so a file moved aside without being reported
        // is caught too.
        Assert.Empty(Directory.GetFileSystemEntries(data, "*unreadable*"));
    }

    private static Task<EmbeddedServerHandle> StartAsync(string data, TimeProvider time)
    {
        // The tables go beside the data folder, not in it, so the data folder's contents come from
        // the server and the test's own damage.
        var tables = Path.Combine(Path.GetDirectoryName(data)!, "tables");
        TestTables.Write(tables);
        return ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions
        {
            DataFolder = data,
            Port = 0,
            Time = time,
            Settings = new Dictionary<string, string?> { ["Fendal:TablesFolder"] = tables },
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        });
    }

    /// <summary>A database with one player who uploaded a record, as a returning player's would be.</summary>
    private static async Task<string> CreatePlayerAsync(string data, TimeProvider time)
    {
        await using var handle = await StartAsync(data, time);
        using var client = new GameClient(handle.BaseUrl);
        await client.LoginAsync();
        // The name takes 60,000 bytes in UTF-8, many times a 4096-byte page, so the record spreads
        // over further pages that "table page" can hit.
        await client.SendAsync("uploadData", new { mGold = 5, mName = new string('猪', 20_000) });
        return client.PlayerId;
    }

    private static void Damage(string database, string damage)
    {
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(database, Encoding.ASCII.GetBytes(new string('x', 9000)));
                break;
            case "folder":
                File.Delete(database);
                // The inner folder makes the directory non-empty, so it cannot be removed with a
                // plain, non-recursive delete.
                Directory.CreateDirectory(Path.Combine(database, "inside"));
                break;
            default:
                // Page 1 holds the schema; the record's overflow pages come later in the file.
                using (var stream = new FileStream(database, FileMode.Open, FileAccess.ReadWrite))
                {
                    var pageSize = 4096;
                    // Offset 100 skips the SQLite file header, so the file still looks like a
                    // database, and 3000 bytes stay inside page 1. The other case starts at 12,288
                    // and overwrites 16,384 bytes, which are pages 4 to 7.
                    stream.Position = damage == "schema page" ? 100 : pageSize * 3;
                    stream.Write(Enumerable.Repeat((byte)0xA5, damage == "schema page" ? 3000 : pageSize * 4).ToArray());
                }

                break;
        }

        // A leftover write-ahead log could supply intact pages in place of the damaged ones.
        // Deleting a file that does not exist does nothing, so no check is needed.
        foreach (var sidecar in new[] { "-wal", "-shm" })
        {
            File.Delete(database + sidecar);
        }
    }
}
