/*
 * Checks that a wallet command repeated under one request key is answered from the first run and
 * moves money once, on each store that TestServer.Stores lists. The tests drive a real server
 * through GameClient, then read the ledger or the cash-out list from IGameStore, because equal
 * answers alone would not show that only one row was written. One test restarts the server between
 * the two sends. Another starts it on a database built beforehand by CreateEarlierDatabaseAsync,
 * which has no place for keys yet.
 */
using Fendal.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace Fendal.Server.Tests;

/// <summary>Wallet commands sent with a "requestKey" are safe to retry: a repeated key gets the first answer.</summary>
public sealed class WalletRetryTests
{
    /// <summary>
    /// The balance runs 500 (level 5), 400, 350, 300, 700 (level 4), 1000 (level 3), so each
    /// expected number depends on the order of the calls.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task RepeatedKey_IsAnsweredWithTheFirstAnswer_AndChangesTheWalletOnce(string store)
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 2, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(store, time: time);
        using var client = server.Client();
        await client.LoginAsync();
        time.Advance(TimeSpan.FromMinutes(5));
        Assert.True(await client.UploadAsync(new TestRecord { Level = 5 }.ToJson()));
        await client.WalletAsync("addCooh", 5);

        // The five sends overlap, so the key has to hold while the first one is still being
        // handled: all get 400, where separate debits would end at 0.
        int[] debits = [.. await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => client.WalletAsync("addCooh", -100, "run-1:7")))];
        // Without a key the same debit twice is two debits: 400 to 350 to 300.
        var unkeyed = new[] { await client.WalletAsync("addCooh", -50), await client.WalletAsync("addCooh", -50) };
        var refused = await client.WalletAsync("addCooh", -1000, "run-1:8");
        // Raises the balance from 300 to 700 between the two refused sends; 700 is still short of
        // 1000, and the answer stays -1.
        await client.WalletAsync("addCooh", 4);
        var refusedAgain = await client.WalletAsync("addCooh", -1000, "run-1:8");
        // A level reward can be credited twice, so without the key the second claim would give
        // 1300 instead of 1000.
        var credit = new[] { await client.WalletAsync("addCooh", 3, "run-1:9"), await client.WalletAsync("addCooh", 3, "run-1:9") };
        // The key already belongs to a debit of 100. Sent with another value it gets error 4,
        // neither the old answer nor a new debit.
        var reused = (await client.SendAsync("addCooh", new { value = -1 }, "run-1:7")).GetProperty("data");
        var balance = (await client.LoginAsync()).GetProperty("mMoney").GetInt32();

        Assert.Equal([400, 400, 400, 400, 400], debits);
        Assert.Equal([350, 300], unkeyed);
        Assert.Equal(-1, refused);
        Assert.Equal(-1, refusedAgain);
        Assert.Equal([1000, 1000], credit);
        Assert.Equal(4, reused.GetProperty("error").GetInt32());
        Assert.Equal(1000, balance);
        var ledger = await server.Handle.Services.GetRequiredService<IGameStore>().LedgerAsync(client.PlayerId, 100, CancellationToken.None);
        Assert.Equal(balance, ledger.Sum(e => e.Amount));
        // Six changes of balance: 500, -100, -50, -50, 400 and 300. Repeats, refusals and the
        // reused key leave no row.
        Assert.Equal(6, ledger.Count);
    }

    /// <summary>
    /// The first player goes from 4000 to 1000 with option 1201, which costs 3000. A second
    /// cash-out could not be paid from what is left, so the repeated 1000 must come from an answer
    /// that outlived the restart.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task RepeatedCashOutKey_AfterARestart_RecordsOneCashOut_AndKeysArePerPlayer(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        using var client = server.Client();
        await client.LoginAsync(openId: "wx-retry");
        using var other = server.Client("device-2");
        await other.LoginAsync();
        await server.GrantAsync(client.PlayerId, 4000);
        Assert.True(await other.UploadAsync(new TestRecord { Level = 2 }.ToJson()));
        await other.WalletAsync("addCooh", 2);
        var first = await client.WalletAsync("outCooh", 1201, "run-2:1");
        await server.RestartAsync();
        // Made after the restart from the current BaseUrl; the player ids are carried over by
        // hand, so no new login is needed.
        using var again = new GameClient(server.BaseUrl) { PlayerId = client.PlayerId };
        using var otherAgain = new GameClient(server.BaseUrl, "device-2") { PlayerId = other.PlayerId };
        var repeated = await again.WalletAsync("outCooh", 1201, "run-2:1");
        // Same key text, other player: a new debit from 200 to 100, not the first player's stored
        // 1000.
        var otherPlayersSameKey = await otherAgain.WalletAsync("addCooh", -100, "run-2:1");

        Assert.Equal(1000, first);
        Assert.Equal(1000, repeated);
        Assert.Equal(100, otherPlayersSameKey);
        var cashOuts = await server.Handle.Services.GetRequiredService<IGameStore>().ListCashOutsAsync(client.PlayerId, 10, CancellationToken.None);
        Assert.Single(cashOuts);
    }

    /// <summary>The tables as they were before request keys: a database made then still opens and takes keys.</summary>
    private static readonly string[] s_EarlierSchema =
    [
        "CREATE TABLE players (id TEXT PRIMARY KEY, open_id TEXT UNIQUE, name TEXT NOT NULL, head_url TEXT NOT NULL, "
            + "device_id TEXT NOT NULL, money BIGINT NOT NULL CHECK (money >= 0), new_cooh1 INTEGER NOT NULL, new_cooh2 INTEGER NOT NULL, "
            + "last_cooh_day INTEGER NOT NULL, created_ms BIGINT NOT NULL, record TEXT, record_ms BIGINT)",
        "CREATE TABLE ledger (id {0}, player_id TEXT NOT NULL, at_ms BIGINT NOT NULL, "
            + "day INTEGER NOT NULL, kind TEXT NOT NULL, reward_key TEXT NOT NULL, amount BIGINT NOT NULL, balance BIGINT NOT NULL CHECK (balance >= 0), ref BIGINT NOT NULL)",
        "CREATE TABLE cashouts (id {0}, player_id TEXT NOT NULL, option_id INTEGER NOT NULL, "
            + "money BIGINT NOT NULL, state INTEGER NOT NULL, out_ms BIGINT NOT NULL, cooh_ms BIGINT NOT NULL, cause TEXT NOT NULL)",
        "CREATE TABLE events (event_id INTEGER NOT NULL, day INTEGER NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (event_id, day))",
        "INSERT INTO players VALUES ('0123456789abcdef0123456789abcdef', NULL, '老玩家', '', 'old-device', 700, 0, 0, 0, 1700000000000, '{\"mGold\":9}', 1700000000000)",
        "INSERT INTO ledger (player_id, at_ms, day, kind, reward_key, amount, balance, ref) VALUES ('0123456789abcdef0123456789abcdef', 1700000000000, 20231115, 'credit', 'level:7', 700, 700, 0)",
    ];

    /// <summary>
    /// The old player must keep the 700 and the record, and the first keyed debit must work on
    /// tables that were made without keys.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task DatabaseFromBeforeRequestKeys_KeepsItsPlayers_AndTakesKeys(string store)
    {
        await using var server = await TestServer.StartAsync(store, prepare: CreateEarlierDatabaseAsync);
        using var client = server.Client();
        // Set before the login so that the server finds the existing row; mNewUser 0 below
        // confirms that no player was created.
        client.PlayerId = "0123456789abcdef0123456789abcdef";

        var login = await client.LoginAsync();
        int[] debits = [await client.WalletAsync("addCooh", -200, "old:1"), await client.WalletAsync("addCooh", -200, "old:1")];
        var record = (await client.SendAsync("findData")).GetProperty("data");

        Assert.Equal(0, login.GetProperty("mNewUser").GetInt32());
        Assert.Equal(700, login.GetProperty("mMoney").GetInt32());
        Assert.Equal([500, 500], debits);
        Assert.Equal(9, record.GetProperty("mGold").GetInt32());
    }

    /// <summary>
    /// Runs as the prepare step of TestServer.StartAsync. It creates schema and tables without IF
    /// NOT EXISTS, so it needs an empty place and fails if the tables are already there.
    /// </summary>
    private static async Task CreateEarlierDatabaseAsync(string dataFolder, IDictionary<string, string?> settings)
    {
        if (settings["Fendal:Store"] == "Postgres")
        {
            var schema = settings["Fendal:PostgresSchema"]!;
            // The search path sends the unqualified table names of s_EarlierSchema into the test's
            // own schema. PostgreSQL accepts a path to a schema that does not exist yet, so the
            // same connection can create it next.
            var builder = new NpgsqlConnectionStringBuilder(settings["Fendal:PostgresConnectionString"]) { SearchPath = schema };
            await using var connection = new NpgsqlConnection(builder.ConnectionString);
            await connection.OpenAsync();
            await using (var create = new NpgsqlCommand("CREATE SCHEMA \"" + schema + "\"", connection))
            {
                await create.ExecuteNonQueryAsync();
            }

            foreach (var sql in s_EarlierSchema)
            {
                // Plain Replace, because string.Format would fail on the braces of the JSON record
                // in the players row.
                await using var command = new NpgsqlCommand(sql.Replace("{0}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal), connection);
                await command.ExecuteNonQueryAsync();
            }

            return;
        }

        // SQLite creates the database file but not its folder.
        Directory.CreateDirectory(dataFolder);
        await using (var sqlite = new SqliteConnection("Data Source=" + Path.Combine(dataFolder, "fendal.db")))
        {
            await sqlite.OpenAsync();
            foreach (var sql in s_EarlierSchema)
            {
                await using var command = sqlite.CreateCommand();
                command.CommandText = sql.Replace("{0}", "INTEGER PRIMARY KEY AUTOINCREMENT", StringComparison.Ordinal);
                await command.ExecuteNonQueryAsync();
            }
        }

        // A disposed connection stays open in the pool; clearing the pools lets go of the file
        // before the server uses it.
        SqliteConnection.ClearAllPools();
    }
}
