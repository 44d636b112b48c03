/*
 * Reads PostgreSQL's own counters over a small connection source of its own, so that callers can
 * take the WAL position before and after a run and look at the players table between runs.
 */
using System.Globalization;
using Npgsql;

namespace Fendal.Server.Benchmarks;

/// <summary>What PostgreSQL itself says: WAL written, and the size and dead rows of a schema's players table and its out-of-line table.</summary>
internal sealed class PgStats(string connectionString) : IAsyncDisposable
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public async Task<long> WalBytesAsync()
    {
        // The distance from position 0/0 is a running total, so only the difference of two
        // readings means anything; the cast turns the numeric result into a 64-bit integer.
        await using var command = _source.CreateCommand("SELECT pg_wal_lsn_diff(pg_current_wal_lsn(), '0/0')::bigint");
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>The players table of a schema: heap and out-of-line sizes, their dead rows, autovacuum runs, HOT share of updates.</summary>
    public async Task<TableSizes> PlayersAsync(string schema)
    {
        // The outer joins and COALESCE keep the row, with zeros, when the table has no out-of-line
        // table or no statistics yet.
        const string Sql = """
            SELECT pg_relation_size(c.oid), COALESCE(pg_relation_size(c.reltoastrelid), 0),
                   COALESCE(h.n_dead_tup, 0), COALESCE(t.n_dead_tup, 0), COALESCE(h.autovacuum_count, 0), COALESCE(t.autovacuum_count, 0),
                   COALESCE(h.n_tup_upd, 0), COALESCE(h.n_tup_hot_upd, 0)
            FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace
            LEFT JOIN pg_stat_all_tables h ON h.relid = c.oid
            LEFT JOIN pg_stat_all_tables t ON t.relid = c.reltoastrelid
            WHERE n.nspname = $1 AND c.relname = 'players'
            """;
        await using var command = _source.CreateCommand(Sql);
        command.Parameters.Add(new NpgsqlParameter { Value = schema });
        await using var reader = await command.ExecuteReaderAsync();
        // No such table in the schema gives a value of zeros, not an exception.
        if (!await reader.ReadAsync())
        {
            return default;
        }

        // Read by position: the SELECT list and the parameters of TableSizes must keep the same
        // order.
        return new TableSizes(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6), reader.GetInt64(7));
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}

/// <summary>
/// Heap and OutOfLine are bytes, the rest counts; updates and vacuums are running totals, not
/// figures for one round.
/// </summary>
internal readonly record struct TableSizes(long Heap, long OutOfLine, long HeapDead, long OutOfLineDead, long HeapVacuums, long OutOfLineVacuums, long Updates, long HotUpdates);
