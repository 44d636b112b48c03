using System.Data.Common;

namespace Fendal.Server.Storage;

/// <summary>
/// One step of a store's schema, applied once and in order inside the transaction that records its version, so a
/// database is always at one version or the next. Version 1 brings a database made before versions were kept (at
/// version 0: empty, or with some of the tables) to the shape it had then.
/// </summary>
internal sealed record Migration(int Version, string Change, Func<DbConnection, DbTransaction, CancellationToken, Task> ApplyAsync)
{
    /// <summary>A step of plain statements, run in order.</summary>
    public static Migration Of(int version, string change, params string[] statements) => new(version, change, async (connection, transaction, cancellationToken) =>
    {
        foreach (var sql in statements)
        {
            await using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
    });

    /// <summary>The one line that refuses a database made by a newer server.</summary>
    public static Hosting.StartRefusedException TooNew(string database, long version, int known) => new(string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"{database} has schema version {version}, newer than this server knows ({known}): run the server that made it, or a newer one"));
}
