using System.Collections.Concurrent;

namespace Fendal.Framework.Tests;

/// <summary>
/// Assets in memory. With <see cref="HoldReads"/>, every read waits until the test releases it,
/// so the order in which the loader starts reads can be watched one at a time.
/// </summary>
public sealed class FakeAssetSource : IAssetSource
{
    private readonly ConcurrentDictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> m_Gates = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> m_Asked = new();
    private readonly ConcurrentQueue<string> m_Reads = new();
    private int m_InFlight;
    private int m_MaxInFlight;

    public bool HoldReads { get; init; }

    /// <summary>Thrown by every read instead of returning the bytes.</summary>
    public Exception? ReadFault { get; set; }

    /// <summary>Names passed to <see cref="Exists"/> or a read.</summary>
    public IReadOnlyList<string> Asked => [.. m_Asked];

    /// <summary>Names read, in the order the reads started.</summary>
    public IReadOnlyList<string> Reads => [.. m_Reads];

    public int MaxInFlight => Volatile.Read(ref m_MaxInFlight);

    public FakeAssetSource Add(string assetName, byte[] bytes)
    {
        m_Files[assetName] = bytes;
        return this;
    }

    public void Release(string assetName) => Gate(assetName).TrySetResult();

    public bool Exists(string assetName)
    {
        m_Asked.Enqueue(assetName);
        return m_Files.ContainsKey(assetName);
    }

    public byte[] ReadAllBytes(string assetName) =>
        m_Files.TryGetValue(assetName, out var bytes) ? bytes : throw new FileNotFoundException("no such test asset", assetName);

    public async Task<byte[]> ReadAllBytesAsync(string assetName, CancellationToken cancellationToken)
    {
        m_Asked.Enqueue(assetName);
        var inFlight = Interlocked.Increment(ref m_InFlight);
        InterlockedMax(ref m_MaxInFlight, inFlight);
        m_Reads.Enqueue(assetName);
        try
        {
            if (HoldReads)
            {
                await Gate(assetName).Task.ConfigureAwait(false);
            }

            if (ReadFault is { } fault)
            {
                throw fault;
            }

            return m_Files.TryGetValue(assetName, out var bytes) ? bytes : throw new FileNotFoundException("No such file.", assetName);
        }
        finally
        {
            Interlocked.Decrement(ref m_InFlight);
        }
    }

    // Continuations run on the pool, not inside the test's Release call.
    private TaskCompletionSource Gate(string assetName) =>
        m_Gates.GetOrAdd(assetName, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private static void InterlockedMax(ref int target, int value)
    {
        var current = Volatile.Read(ref target);
        while (value > current)
        {
            var seen = Interlocked.CompareExchange(ref target, value, current);
            if (seen == current)
            {
                return;
            }

            current = seen;
        }
    }
}
