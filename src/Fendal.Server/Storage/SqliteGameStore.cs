using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Fendal.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. All writes of the process go through one
/// connection in turn, so a wallet check and its change never interleave; reads use pooled connections.
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    // The schema as it stood before versions were kept: what version 1 makes of any database from then.
    private static readonly string[] s_unversioned =
    [
        "CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, open_id TEXT UNIQUE, name TEXT NOT NULL, head_url TEXT NOT NULL, "
            + "device_id TEXT NOT NULL, money INTEGER NOT NULL CHECK (money >= 0), new_cooh1 INTEGER NOT NULL, new_cooh2 INTEGER NOT NULL, "
            + "last_cooh_day INTEGER NOT NULL, created_ms INTEGER NOT NULL, record TEXT, record_ms INTEGER, progress TEXT)",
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
        "CREATE TABLE IF NOT EXISTS device_keys (device_id TEXT PRIMARY KEY, key_hash TEXT NOT NULL, player_id TEXT NOT NULL, created_ms INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS held_credits (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id TEXT NOT NULL, at_ms INTEGER NOT NULL, day INTEGER NOT NULL, "
            + "reward_key TEXT NOT NULL, amount INTEGER NOT NULL, reasons TEXT NOT NULL, state INTEGER NOT NULL, decided_ms INTEGER NOT NULL)",
        "CREATE INDEX IF NOT EXISTS held_credits_claims ON held_credits (player_id, reward_key, day)",
        "CREATE INDEX IF NOT EXISTS held_credits_state ON held_credits (state, id)",
        "CREATE TABLE IF NOT EXISTS kept_records (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id TEXT NOT NULL, kept_ms INTEGER NOT NULL, record TEXT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS kept_records_player ON kept_records (player_id, id)",
    ];

    /// <summary>The steps from an empty database (or one made before versions were kept) to the current schema, in order.</summary>
    private static readonly Migration[] s_migrations =
    [
        new(1, "the tables of the unversioned schema; players.progress on a database from before it", async (connection, transaction, cancellationToken) =>
        {
            await Migration.Of(1, string.Empty, s_unversioned).ApplyAsync(connection, transaction, cancellationToken).ConfigureAwait(false);

            // A database from before progress states were kept gets the column; its records are read when needed.
            await using var columns = Command(connection, transaction, "SELECT COUNT(*) FROM pragma_table_info('players') WHERE name = 'progress'");
            if (Convert.ToInt64(await columns.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) == 0)
            {
                await using var add = Command(connection, transaction, "ALTER TABLE players ADD COLUMN progress TEXT");
                await add.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
        }),
    ];

    /// <summary>The schema version this server makes and reads (SQLite's <c>user_version</c>).</summary>
    internal static int SchemaVersion => s_migrations[^1].Version;

    private readonly string _filePath;
    private readonly string _connectionString;
    private readonly string _synchronous;
    private readonly bool _checkAtStart;
    private const int MaxRecordBatch = 64;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    // The states every upload is set against, as this process (the file's only writer) committed them: a read per
    // upload on a pooled connection costs more than the rest of the upload. Bounded; emptied when full.
    private const int MaxKeptStates = 100_000;
    private readonly ConcurrentDictionary<string, StoredProgress> _states = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<PendingRecord> _records = new();
    private readonly SemaphoreSlim _recordsWaiting = new(0);
    private int _recordsSignalled;
    private bool _stopping;
    private bool _stopped;
    private Thread? _recordWriter;
    private sqlite3_stmt? _saveRecord, _begin, _commit, _rollback;
    private int _recordId, _recordText, _recordAt, _recordProgress;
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

            await MigrateAsync(writer, cancellationToken).ConfigureAwait(false);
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
        _recordWriter = new Thread(RunRecordWriter) { IsBackground = true, Name = "Fendal record writer" };
        _recordWriter.Start();
    }

    /// <summary>
    /// Brings the file to <see cref="SchemaVersion"/>, all steps in one transaction with the new <c>user_version</c>;
    /// refuses a file of a newer version. Another process starting on the same file waits for the lock and then
    /// finds the work done.
    /// </summary>
    private async Task MigrateAsync(SqliteConnection writer, CancellationToken cancellationToken)
    {
        if (await UserVersionAsync(writer, null, cancellationToken).ConfigureAwait(false) == SchemaVersion)
        {
            return;
        }

        await using var transaction = (DbTransaction)writer.BeginTransaction(deferred: false);
        var version = await UserVersionAsync(writer, transaction, cancellationToken).ConfigureAwait(false);
        if (version > SchemaVersion)
        {
            throw Migration.TooNew(_filePath, version, SchemaVersion);
        }

        foreach (var migration in s_migrations)
        {
            if (migration.Version > version)
            {
                await migration.ApplyAsync(writer, transaction, cancellationToken).ConfigureAwait(false);
            }
        }

        // A pragma takes no parameters; the number is this program's own.
        await using (var set = Command(writer, transaction, "PRAGMA user_version = " + SchemaVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            await set.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    private static async Task<long> UserVersionAsync(SqliteConnection connection, DbTransaction? transaction, CancellationToken cancellationToken)
    {
        await using var read = Command(connection, transaction, "PRAGMA user_version");
        return Convert.ToInt64(await read.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    public override async ValueTask DisposeAsync()
    {
        // The record writer finishes what is queued, then ends.
        if (_recordWriter is { } recordWriter)
        {
            Volatile.Write(ref _stopping, true);
            _recordsWaiting.Release();
            await Task.Run(recordWriter.Join).ConfigureAwait(false);
            _recordWriter = null;
        }

        Volatile.Write(ref _stopped, true);
        FailQueuedRecords();

        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            foreach (var kept in (ReadOnlySpan<sqlite3_stmt?>)[_saveRecord, _begin, _commit, _rollback])
            {
                kept?.Dispose();
            }

            _saveRecord = _begin = _commit = _rollback = null;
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

        // The record writer's semaphore is left undisposed: an upload racing the stop may still signal it.
        _writeLock.Dispose();
    }

    public override async Task<StoredProgress?> LoadProgressAsync(string playerId, CancellationToken cancellationToken)
    {
        // An account time below 0 marks a state committed before this process knew the account: read it whole.
        if (_states.TryGetValue(playerId, out var kept) && kept.CreatedMillis >= 0)
        {
            return kept;
        }

        var stored = await base.LoadProgressAsync(playerId, cancellationToken).ConfigureAwait(false);
        if (stored is { State: not null })
        {
            if (kept is null)
            {
                if (_states.Count >= MaxKeptStates)
                {
                    _states.Clear();
                }

                _states.TryAdd(playerId, stored);
            }
            else if (kept.State == stored.State)
            {
                // Only when the read saw the state last committed: an older read leaves the mark for the next one.
                _states.TryUpdate(playerId, stored, kept);
            }
        }

        return stored;
    }

    protected override void ProgressWritten(string playerId, string state, long atMillis, long createdMillis)
    {
        if (_states.Count >= MaxKeptStates)
        {
            _states.Clear();
        }

        _states[playerId] = new StoredProgress(state, null, atMillis, createdMillis);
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
    /// Queues the record for the record writer, which writes all records waiting, in the order they came, in one
    /// transaction; the task ends after the commit that holds it (or with the write's failure). A request that runs
    /// out of time before the writer takes its record withdraws it: it is not written.
    /// </summary>
    protected override async Task<int> WriteRecordAsync(string playerId, ReadOnlyMemory<byte> utf8Record, long atMillis, string? progress, CancellationToken cancellationToken)
    {
        var pending = new PendingRecord(playerId, utf8Record, atMillis, progress);
        _records.Enqueue(pending);
        if (Volatile.Read(ref _stopped))
        {
            FailQueuedRecords();
        }
        else if (Interlocked.Exchange(ref _recordsSignalled, 1) == 0)
        {
            _recordsWaiting.Release();
        }

        return await pending.OutcomeAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The record writer's own thread: it sleeps until records wait, then writes them in batches.</summary>
    private void RunRecordWriter()
    {
        var batch = new List<PendingRecord>(MaxRecordBatch);
        while (true)
        {
            _recordsWaiting.Wait();
            Volatile.Write(ref _recordsSignalled, 0);
            var stopping = Volatile.Read(ref _stopping);
            while (true)
            {
                batch.Clear();
                while (batch.Count < MaxRecordBatch && _records.TryDequeue(out var next))
                {
                    batch.Add(next);
                }

                if (batch.Count == 0)
                {
                    break;
                }

                WriteBatch(batch);
            }

            if (stopping)
            {
                return;
            }
        }
    }

    // Records that came after the writer's last round: the store is gone.
    private void FailQueuedRecords()
    {
        while (_records.TryDequeue(out var late))
        {
            late.TrySetException(new ObjectDisposedException(nameof(SqliteGameStore)));
        }
    }

    private void WriteBatch(List<PendingRecord> batch)
    {
        var rows = new int[batch.Count];
        _writeLock.Wait();
        try
        {
            var writer = _writer ?? throw new ObjectDisposedException(nameof(SqliteGameStore));
            var statement = _saveRecord ??= PrepareSaveRecord(writer);

            // The transaction's statements are kept prepared too: preparing BEGIN and COMMIT again for every batch
            // costs about as much as writing one record.
            Begin(writer);
            try
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    rows[i] = SaveRecord(writer, statement, batch[i]);
                }

                Step(writer, _commit ??= Prepare(writer, "COMMIT"));
            }
            catch
            {
                RollBack(writer);
                throw;
            }
        }
        catch (Exception e)
        {
            foreach (var waiting in batch)
            {
                waiting.TrySetException(e);
            }

            return;
        }
        finally
        {
            _writeLock.Release();
        }

        for (var i = 0; i < batch.Count; i++)
        {
            // The state written with a record replaces the kept one, which may not know the account's time yet.
            if (rows[i] == 1 && batch[i].Progress is { } state)
            {
                ProgressWritten(batch[i].PlayerId, state, batch[i].AtMillis, _states.TryGetValue(batch[i].PlayerId, out var kept) ? kept.CreatedMillis : -1);
            }

            batch[i].TrySetResult(rows[i]);
        }
    }

    private sqlite3_stmt PrepareSaveRecord(SqliteConnection writer)
    {
        Check(writer, raw.sqlite3_prepare_v2(writer.Handle, SaveRecordSql, out var statement));
        _recordId = raw.sqlite3_bind_parameter_index(statement, "@id");
        _recordText = raw.sqlite3_bind_parameter_index(statement, "@record");
        _recordAt = raw.sqlite3_bind_parameter_index(statement, "@at");
        _recordProgress = raw.sqlite3_bind_parameter_index(statement, "@progress");
        return statement;
    }

    // The statement stays prepared on the writer; the record's bytes are bound straight from the request's buffer.
    private int SaveRecord(SqliteConnection writer, sqlite3_stmt statement, PendingRecord record)
    {
        if (!record.TryTake())
        {
            return 0;
        }

        try
        {
            Check(writer, raw.sqlite3_bind_text(statement, _recordId, record.PlayerId));
            Check(writer, raw.sqlite3_bind_text(statement, _recordText, record.Bytes.Span));
            Check(writer, raw.sqlite3_bind_int64(statement, _recordAt, record.AtMillis));
            Check(writer, record.Progress is null ? raw.sqlite3_bind_null(statement, _recordProgress) : raw.sqlite3_bind_text(statement, _recordProgress, record.Progress));
            var done = raw.sqlite3_step(statement);
            if (done != raw.SQLITE_DONE)
            {
                Check(writer, done);
            }

            return raw.sqlite3_changes(writer.Handle);
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    private static sqlite3_stmt Prepare(SqliteConnection writer, string sql)
    {
        Check(writer, raw.sqlite3_prepare_v2(writer.Handle, sql, out var statement));
        return statement;
    }

    // Another process writing the file holds it a while: BEGIN waits for it as the connection's own commands do.
    private void Begin(SqliteConnection writer)
    {
        var begin = _begin ??= Prepare(writer, "BEGIN IMMEDIATE");
        var giveUp = Environment.TickCount64 + (writer.DefaultTimeout * 1000L);
        while (true)
        {
            var done = raw.sqlite3_step(begin);
            raw.sqlite3_reset(begin);
            if (done == raw.SQLITE_DONE)
            {
                return;
            }

            if (done is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED) || Environment.TickCount64 >= giveUp)
            {
                Check(writer, done);
                return;
            }

            Thread.Sleep(150);
        }
    }

    private static void Step(SqliteConnection writer, sqlite3_stmt statement)
    {
        var done = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (done != raw.SQLITE_DONE)
        {
            Check(writer, done);
        }
    }

    // Ends a failed batch's transaction, if SQLite has not ended it already, so the next batch can begin; the
    // batch's requests get the write's own failure.
    private void RollBack(SqliteConnection writer)
    {
        if (raw.sqlite3_get_autocommit(writer.Handle) == 0)
        {
            var rollback = _rollback ??= Prepare(writer, "ROLLBACK");
            raw.sqlite3_step(rollback);
            raw.sqlite3_reset(rollback);
        }
    }

    private static void Check(SqliteConnection writer, int code) => SqliteException.ThrowExceptionForRC(code, writer.Handle);

    private ValueTask ReleaseAsync()
    {
        _writeLock.Release();
        return ValueTask.CompletedTask;
    }
}
