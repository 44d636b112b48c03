/*
 * Finds the player a device's key belongs to, and keeps a short history of record texts for each
 * player. A new record goes in first and the older ones are pruned after it, as two separate
 * writes through ExecuteWriteAsync. A higher id means a newer record, both when pruning and when
 * listing.
 */
using System.Data.Common;

namespace Fendal.Server.Storage;

/// <summary>What the server keeps so that a player's progress outlives a device: the device's own account and the records set aside.</summary>
internal abstract partial class SqlGameStore
{
    /// <summary>
    /// The device id and the key hash must match together, so an unknown device and a wrong hash
    /// give the same null.
    /// </summary>
    public async Task<string?> FindDevicePlayerAsync(string deviceId, string keyHash, CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(
                connection,
                null,
                "SELECT player_id FROM device_keys WHERE device_id = @device AND key_hash = @hash",
                ("@device", deviceId),
                ("@hash", keyHash));
            return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
        }
    }

    public async Task<bool> KeepRecordAsync(string playerId, ReadOnlyMemory<byte> utf8Record, long atMillis, int keep, CancellationToken cancellationToken)
    {
        // The SELECT yields no row for an unknown player, so nothing is inserted and the result is
        // false.
        var kept = await ExecuteWriteAsync(
            "INSERT INTO kept_records (player_id, kept_ms, record) SELECT @id, @at, " + TextFromUtf8("@record") + " WHERE EXISTS (SELECT 1 FROM players WHERE id = @id)",
            [("@id", playerId), ("@at", atMillis), ("@record", utf8Record.ToArray())],
            cancellationToken).ConfigureAwait(false) == 1;
        if (kept)
        {
            // Leaves the highest ids: with keep at 3 and ids 4, 7, 8 and 9, row 4 goes.
            await ExecuteWriteAsync(
                "DELETE FROM kept_records WHERE player_id = @id AND id NOT IN (SELECT id FROM kept_records WHERE player_id = @id ORDER BY id DESC LIMIT @keep)",
                [("@id", playerId), ("@keep", keep)],
                cancellationToken).ConfigureAwait(false);
        }

        return kept;
    }

    /// <summary>
    /// Newest first; a player with no kept records gets an empty list.
    /// </summary>
    public async Task<IReadOnlyList<string>> KeptRecordsAsync(string playerId, int limit, CancellationToken cancellationToken)
    {
        var records = new List<string>();
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(
                connection,
                null,
                "SELECT record FROM kept_records WHERE player_id = @id ORDER BY id DESC LIMIT @limit",
                ("@id", playerId),
                ("@limit", limit));
            await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                records.Add(reader.GetString(0));
            }
        }

        return records;
    }
}
