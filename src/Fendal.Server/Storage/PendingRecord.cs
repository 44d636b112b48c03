namespace Fendal.Server.Storage;

/// <summary>
/// A queued record and its outcome. Its bytes are the request's own until the writer takes them or the request
/// gives up first and leaves a copy; the continuation runs on the thread pool, not on the writer's thread.
/// </summary>
internal sealed class PendingRecord(string playerId, ReadOnlyMemory<byte> record, long atMillis, string? progress) : TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously)
{
    private const int Queued = 0, Taken = 1, Copied = 2;
    private ReadOnlyMemory<byte> _copy;
    private int _state;

    public string PlayerId { get; } = playerId;

    public long AtMillis { get; } = atMillis;

    public string? Progress { get; } = progress;

    /// <summary>The writer's read: the request's bytes, or the copy it left.</summary>
    public ReadOnlyMemory<byte> Take() => Interlocked.CompareExchange(ref _state, Taken, Queued) == Queued ? record : _copy;

    /// <summary>The request's way out: false when the writer has its bytes already.</summary>
    public bool TryLeaveCopy()
    {
        _copy = record.ToArray();
        return Interlocked.CompareExchange(ref _state, Copied, Queued) == Queued;
    }
}
