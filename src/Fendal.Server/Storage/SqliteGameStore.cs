using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Fendal.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. All writes of the process go through one
/// connection in turn, so a wallet check and its change never interleave; reads use pooled connections.
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private static readonly string[] s_schema =
    [
        "CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, open_id TEXT UNIQUE, name TEXT NOT NULL, head_url TEXT NOT NULL, "
            + "device_id TEXT NOT NULL, money INTEGER NOT NULL CHECK (money >= 0), new_cooh1 INTEGER NOT NULL, new_cooh2 INTEGER NOT NULL, "
            + "last_cooh_day INTEGER NOT NULL, created_ms INTEGER NOT NULL, record TEXT, record_ms INTEGER)",
        "CREATE TABLE IF NOT EXISTS ledger (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id TEXT NOT NULL, at_ms INTEGER NOT NULL, "
            + "day INTEGER NOT NULL, kind TEXT NOT NULL, reward_key TEXT NOT NULL, amount INTEGER NOT NULL, balance INTEGER NOT NULL CHECK (balance >= 0), ref INTEGER NOT NULL)",
        "CREATE INDEX IF NOT EXISTS ledger_claims ON ledger (player_id, reward_key, day)",
        "CREATE TABLE IF NOT EXISTS cashouts (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id TEXT NOT NULL, option_id INTEGER NOT NULL, "
            + "money INTEGER NOT NULL, state INTEGER NOT NULL, out_ms INTEGER NOT NULL, cooh_ms INTEGER NOT NULL, cause TEXT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS cashouts_player ON cashouts (player_id, id)",
        "CREATE INDEX IF NOT EXISTS cashouts_state ON cashouts (state, id)",
        "CREATE TABLE IF NOT EXISTS events (event_id INTEGER NOT NULL, day INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (event_id, day))",
        "CREATE TABLE IF NOT EXISTS operator_sessions (id_hash TEXT PRIMARY KEY, created_ms INTEGER NOT NULL, expires_ms INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS auth_codes (code_hash TEXT PRIMARY KEY, open_id TEXT NOT NULL, expires_ms INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS wallet_requests (player_id TEXT NOT NULL, request_key TEXT NOT NULL, command TEXT NOT NULL, value INTEGER NOT NULL, "
            + "refusal INTEGER NOT NULL, balance INTEGER NOT NULL, at_ms INTEGER NOT NULL, PRIMARY KEY (player_id, request_key))",
        "CREATE INDEX IF NOT EXISTS wallet_requests_at ON wallet_requests (at_ms)",
    ];

    private readonly string _filePath;
    private readonly string _connectionString;
    private readonly string _synchronous;
    private readonly bool _checkAtStart;
    private const int MaxRecordBatch = 64;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly ConcurrentQueue<PendingRecord> _records = new();
    private SqliteConnection? _writer;

    /// <summary>A store on <paramref name="filePath"/>; <paramref name="checkAtStart"/> reads the whole file once at start (SQLite's quick check), so damage shows before serving.</summary>
    public SqliteGameStore(string filePath, string synchronous, bool checkAtStart = false)
    {
        _filePath = filePath;
        _checkAtStart = checkAtStart;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        _synchronous = string.Equals(synchronous, "Full", StringComparison.OrdinalIgnoreCase) ? "FULL" : "NORMAL";
    }

    protected override string ForUpdate => string.Empty;

    // The database's text is UTF-8, so the cast keeps the bytes and only marks them as text.
    protected override string TextFromUtf8(string parameter) => "CAST(" + parameter + " AS TEXT)";

    /// <summary>Opens the file and creates the missing tables; throws <see cref="StoreUnreadableException"/> for a file that is no readable database.</summary>
    public override async Task InitializeAsync(CancellationToken cancellationToken)
    {
        if (Directory.Exists(_filePath))
        {
            throw new StoreUnreadableException("The database path is a folder: " + _filePath);
        }

        var writer = new SqliteConnection(_connectionString);
        try
        {
            await writer.OpenAsync(cancellationToken).ConfigureAwait(false);
            await using (var pragma = Command(writer, null, "PRAGMA journal_mode=WAL; PRAGMA synchronous=" + _synchronous + "; PRAGMA foreign_keys=ON;"))
            {
                await pragma.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }

            if (_checkAtStart)
            {
                await using var check = Command(writer, null, "PRAGMA quick_check(1)");
                var verdict = await check.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
                if (verdict != "ok")
                {
                    throw new StoreUnreadableException("The database failed its check: " + verdict);
                }
            }

            foreach (var sql in s_schema)
            {
                await using var command = Command(writer, null, sql);
                await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            await writer.DisposeAsync().ConfigureAwait(false);
            SqliteConnection.ClearAllPools();

            // SQLITE_CORRUPT and SQLITE_NOTADB: the file is there and is not a database we can read.
            if (e is SqliteException { SqliteErrorCode: 11 or 26 })
            {
                throw new StoreUnreadableException(e.Message, e);
            }

            throw;
        }

        _writer = writer;
    }

    public override async ValueTask DisposeAsync()
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_writer is not null)
            {
                await _writer.DisposeAsync().ConfigureAwait(false);
                _writer = null;
            }

            // Pooled readers would otherwise keep the file open after the store is gone.
            SqliteConnection.ClearAllPools();
        }
        finally
        {
            _writeLock.Release();
        }

        _writeLock.Dispose();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }

    protected override async ValueTask<WriteScope> BeginWriteAsync(CancellationToken cancellationToken)
    {
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var writer = _writer ?? throw new ObjectDisposedException(nameof(SqliteGameStore));
            var transaction = (DbTransaction)writer.BeginTransaction(IsolationLevel.Serializable);
            return new WriteScope(writer, transaction, ReleaseAsync);
        }
        catch
        {
            _writeLock.Release();
            throw;
        }
    }

    protected override async Task<int> ExecuteWriteAsync(string sql, (string Name, object Value)[] args, CancellationToken cancellationToken)
    {
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var writer = _writer ?? throw new ObjectDisposedException(nameof(SqliteGameStore));
            await using var command = Command(writer, null, sql, args);
            return await command.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Records waiting for the writer are written together, in the order they came, in one transaction through one
    /// prepared statement; each upload is answered after the commit that holds it.
    /// </summary>
    protected override async Task<int> WriteRecordAsync(string playerId, byte[] utf8Record, long atMillis, CancellationToken cancellationToken)
    {
        var pending = new PendingRecord(playerId, utf8Record, atMillis);
        _records.Enqueue(pending);
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (!pending.Done.Task.IsCompleted)
            {
                WriteWaitingRecords();
            }
        }
        finally
        {
            _writeLock.Release();
        }

        return await pending.Done.Task.ConfigureAwait(false);
    }

    private void WriteWaitingRecords()
    {
        var batch = new List<PendingRecord>();
        while (batch.Count < MaxRecordBatch && _records.TryDequeue(out var next))
        {
            batch.Add(next);
        }

        var rows = new int[batch.Count];
        try
        {
            var writer = _writer ?? throw new ObjectDisposedException(nameof(SqliteGameStore));
            using var transaction = writer.BeginTransaction();
            using var command = writer.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = SaveRecordSql;
            var id = command.Parameters.Add("@id", SqliteType.Text);
            var record = command.Parameters.Add("@record", SqliteType.Blob);
            var at = command.Parameters.Add("@at", SqliteType.Integer);
            for (var i = 0; i < batch.Count; i++)
            {
                (id.Value, record.Value, at.Value) = (batch[i].PlayerId, batch[i].Record, batch[i].AtMillis);
                rows[i] = command.ExecuteNonQuery();
            }

            transaction.Commit();
        }
        catch (Exception e)
        {
            foreach (var waiting in batch)
            {
                waiting.Done.TrySetException(e);
            }

            return;
        }

        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Done.TrySetResult(rows[i]);
        }
    }

    private ValueTask ReleaseAsync()
    {
        _writeLock.Release();
        return ValueTask.CompletedTask;
    }

    private sealed class PendingRecord(string playerId, byte[] record, long atMillis)
    {
        public string PlayerId { get; } = playerId;

        public byte[] Record { get; } = record;

        public long AtMillis { get; } = atMillis;

        public TaskCompletionSource<int> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
