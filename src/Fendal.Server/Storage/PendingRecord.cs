namespace Fendal.Server.Storage;

/// <summary>
/// A queued record and its outcome. Its bytes are the request's own: the writer takes them, or the request gives up
/// first and withdraws the record, which is then never written: the client was told it failed, and a write after
/// that could land over a newer record. The continuation runs on the thread pool, not on the writer's thread.
/// </summary>
internal sealed class PendingRecord(string playerId, ReadOnlyMemory<byte> record, long atMillis, string? progress) : TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously)
{
    private const int Queued = 0, Taken = 1, Withdrawn = 2;
    private int _state;

    public string PlayerId { get; } = playerId;

    public long AtMillis { get; } = atMillis;

    public string? Progress { get; } = progress;

    /// <summary>The request's bytes, for the writer that took them.</summary>
    public ReadOnlyMemory<byte> Bytes => record;

    /// <summary>The writer's claim on the record: false when the request withdrew it first (nothing to write).</summary>
    public bool TryTake()
    {
        if (Interlocked.CompareExchange(ref _state, Taken, Queued) == Queued)
        {
            return true;
        }

        TrySetCanceled();
        return false;
    }

    /// <summary>
    /// The request's wait for the write. When the request runs out of time first it withdraws the record and gives
    /// up; a record the writer has taken already is waited for, as the writer reads the request's bytes.
    /// </summary>
    public async Task<int> OutcomeAsync(CancellationToken cancellationToken)
    {
        try
        {
            return await Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!Task.IsCompleted)
        {
            if (Interlocked.CompareExchange(ref _state, Withdrawn, Queued) == Queued)
            {
                throw;
            }

            return await Task.ConfigureAwait(false);
        }
    }
}
