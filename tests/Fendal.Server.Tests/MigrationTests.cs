/*
 * Loads a SQL dump into the store a server is about to open, starts the server on it and checks
 * what became of the data. The upgrade test loads the dump and takes its snapshot in the prepare
 * callback, then compares it with a second read over its own connection and with what a game
 * client is told. The refusal test stamps the loaded dump with version 99 and expects the start to
 * throw. The private helpers cover the differences between SQLite and Postgres, so both tests run
 * the same steps on either.
 */
using Fendal.Server.Hosting;
using Fendal.Server.Storage;
using Fendal.TestUtils;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Fendal.Server.Tests;

/// <summary>
/// Databases made by earlier servers, dumped from their own runs (Fixtures/stores: "today" by the server before
/// schema versions were kept, "before" by the one before progress states, held credits and device keys), come up
/// to the current schema in place with everything they held.
/// </summary>
public sealed class MigrationTests
{
    /// <summary>
    /// LoadDumpAsync joins each pair into a file name: "Sqlite" and "today" become
    /// sqlite-today.sql.
    /// </summary>
    public static TheoryData<string, string> Dumps => new()
    {
        { "Sqlite", "today" },
        { "Sqlite", "before" },
        { "Postgres", "today" },
        { "Postgres", "before" },
    };

    [SkippableTheory]
    [MemberData(nameof(Dumps))]
    public async Task ADatabaseOfAnEarlierServer_UpgradesInPlace_KeepingEveryAccountRecordAndLedgerRow(string store, string made)
    {
        TestServer.RequireStore(store);
        // Declared out here because the callback fills them while the asserts after the start read
        // them.
        List<(string Id, long Money, string Record)> players = [];
        long ledger = 0;
        await using var server = await TestServer.StartAsync(store, prepare: async (dataFolder, settings) =>
        {
            await using var connection = await LoadDumpAsync(store, made, dataFolder, settings);
            players = await ReadPlayersAsync(connection);
            ledger = await ScalarAsync(connection, "SELECT COUNT(*) FROM ledger");
        });

        // Guards against a hollow pass: with an empty snapshot the comparisons below could agree
        // and prove nothing. The steps further down also need players[0] and players[1].
        Assert.Equal(2, players.Count);
        Assert.True(ledger > 0, "the dump holds credits");
        await using (var connection = await OpenAsync(store, server))
        {
            // The lists are compared item by item and the tuples by value, so a changed id, sum or
            // record text fails, as does a lost or added row.
            Assert.Equal(players, await ReadPlayersAsync(connection));
            Assert.Equal(ledger, await ScalarAsync(connection, "SELECT COUNT(*) FROM ledger"));
            Assert.Equal(store == "Sqlite" ? SqliteGameStore.SchemaVersion : PostgresGameStore.SchemaVersion, await SchemaVersionAsync(store, connection));
            if (store == "Postgres")
            {
                // Records written from now on are lz4-compressed, and kept in the row while two versions fit a page.
                Assert.Equal("l", await ScalarTextAsync(connection, "SELECT attcompression::text FROM pg_attribute WHERE attrelid = 'players'::regclass AND attname = 'record'"));
                Assert.Contains("toast_tuple_target=4080", await ScalarTextAsync(connection, "SELECT array_to_string(reloptions, ',') FROM pg_class WHERE oid = 'players'::regclass"), StringComparison.Ordinal);
            }
        }

        // The old accounts play on: their records come back byte for byte, new uploads are kept, claims are judged.
        var (id, money, record) = players[0];
        using var client = server.Client();
        client.PlayerId = id;
        // Asked before the login and the upload, so that no later request can have changed the
        // stored record. GetRawText keeps the JSON as it was sent, so even a change of spacing
        // would fail the comparison.
        var found = await client.PostRawAsync("findData.action", "requestMsg=" + GameClient.Escape(client.Envelope("findData", "{}", 1)));
        Assert.Equal(record, found.GetProperty("data").GetRawText());
        var login = await client.LoginAsync();
        Assert.Equal(money, login.GetProperty("mMoney").GetInt64());
        Assert.True(await client.UploadAsync(new TestRecord { Level = 3 }.ToJson()));
        var (_, error) = await client.ClaimAsync(1);
        // Whether the claim is granted is left open; what counts is that it does not end in a
        // server error on the upgraded tables.
        Assert.NotEqual((int)Protocol.ErrorCode.ServerError, error);

        // A second start finds the work done and changes nothing.
        await server.RestartAsync();
        using var again = server.Client();
        // The second account is used because nothing above touched it, so its money must still be
        // the dump's figure.
        again.PlayerId = players[1].Id;
        Assert.Equal(players[1].Money, (await again.LoginAsync()).GetProperty("mMoney").GetInt64());
    }

    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task ADatabaseOfANewerServer_IsRefusedInOneLine_AndLeftAsItIs(string store)
    {
        TestServer.RequireStore(store);
        using var folder = new TempFolder();
        var dataFolder = Path.Combine(folder.Path, "data");
        var settings = TestServer.StoreSettings(store);
        settings["Fendal:TablesFolder"] = Path.Combine(folder.Path, "tables");
        TestTables.Write(settings["Fendal:TablesFolder"]!);
        // The block closes this connection before the server is started on the same store.
        await using (var connection = await LoadDumpAsync(store, "today", dataFolder, settings))
        {
            await using var command = connection.CreateCommand();
            // SQLite keeps the number in the database file itself, Postgres in a table that the
            // "today" dump must not hold, or CREATE TABLE would fail. The test works only while 99
            // is above both SchemaVersion values.
            command.CommandText = store == "Sqlite"
                ? "PRAGMA user_version = 99"
                : "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (99)";
            await command.ExecuteNonQueryAsync();
        }

        var refused = await Assert.ThrowsAsync<StartRefusedException>(() => ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = dataFolder, Port = 0, Settings = settings }));

        Assert.Contains("schema version 99", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);

        // Not taken for a damaged file and set aside: the newer server's players are still where it left them.
        if (store == "Sqlite")
        {
            // The pattern would also catch a renamed copy or a journal beside the database, so the
            // single name shows that neither was left.
            Assert.Equal(["fendal.db"], Directory.GetFiles(dataFolder, "fendal*").Select(Path.GetFileName));
        }
    }

    /// <summary>Loads a dump into the store the server will open: the data folder's file, or the settings' schema.</summary>
    private static async Task<System.Data.Common.DbConnection> LoadDumpAsync(string store, string made, string dataFolder, IDictionary<string, string?> settings)
    {
        var dump = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "Fixtures", "stores", $"{store.ToLowerInvariant()}-{made}.sql"));
        System.Data.Common.DbConnection connection;
        if (store == "Sqlite")
        {
            // SQLite creates a missing database file but not its folder.
            Directory.CreateDirectory(dataFolder);
            // Without pooling, disposing the connection really closes the file instead of keeping
            // a handle for reuse.
            connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "fendal.db"), Pooling = false }.ToString());
        }
        else
        {
            var schema = settings["Fendal:PostgresSchema"]!;
            // The dump names its schema by a placeholder, so the same file can be loaded into
            // whichever schema the settings give.
            dump = dump.Replace("__schema__", schema, StringComparison.Ordinal);
            connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(settings["Fendal:PostgresConnectionString"]) { SearchPath = schema, Pooling = false }.ToString());
        }

        await connection.OpenAsync();
        await using var load = connection.CreateCommand();
        load.CommandText = dump;
        await load.ExecuteNonQueryAsync();
        if (store == "Postgres")
        {
            // The dump empties the search path for itself.
            load.CommandText = "SELECT set_config('search_path', '" + settings["Fendal:PostgresSchema"] + "', false)";
            // The false makes the setting last for the session, not just the transaction, so
            // callers can go on naming tables such as players without a schema.
            await load.ExecuteNonQueryAsync();
        }

        // The connection is handed over open, and the caller disposes it.
        return connection;
    }

    /// <summary>
    /// Opens the store of a server that has already started, reading the folder or schema from that
    /// server; the caller disposes the connection.
    /// </summary>
    private static async Task<System.Data.Common.DbConnection> OpenAsync(string store, TestServer server)
    {
        System.Data.Common.DbConnection connection = store == "Sqlite"
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(server.DataFolder, "fendal.db"), Pooling = false }.ToString())
            : new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(TestServer.PostgresVariable)) { SearchPath = server.Settings["Fendal:PostgresSchema"], Pooling = false }.ToString());
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>
    /// The order by id makes two reads comparable and fixes which account is players[0].
    /// </summary>
    private static async Task<List<(string Id, long Money, string Record)>> ReadPlayersAsync(System.Data.Common.DbConnection connection)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, money, record FROM players ORDER BY id";
        await using var reader = await command.ExecuteReaderAsync();
        var players = new List<(string, long, string)>();
        while (await reader.ReadAsync())
        {
            // Convert takes whichever integer type the provider returns for the money column,
            // where a typed getter could depend on the schema's column type.
            players.Add((reader.GetString(0), Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture), reader.GetString(2)));
        }

        return players;
    }

    private static async Task<long> SchemaVersionAsync(string store, System.Data.Common.DbConnection connection) =>
        await ScalarAsync(connection, store == "Sqlite" ? "PRAGMA user_version" : "SELECT MAX(version) FROM schema_version");

    /// <summary>
    /// A query without rows yields null, which converts to 0, while a database NULL throws.
    /// </summary>
    private static async Task<long> ScalarAsync(System.Data.Common.DbConnection connection, string sql) =>
        Convert.ToInt64(await ScalarObjectAsync(connection, sql), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Both a missing row and a database NULL become an empty string, so the caller's assert fails
    /// with a readable difference.
    /// </summary>
    private static async Task<string> ScalarTextAsync(System.Data.Common.DbConnection connection, string sql) =>
        Convert.ToString(await ScalarObjectAsync(connection, sql), System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;

    private static async Task<object?> ScalarObjectAsync(System.Data.Common.DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }
}
