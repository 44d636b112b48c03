using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Fendal.Server.Hosting;

/// <summary>
/// The command endpoint's time limit (<see cref="FendalServerOptions.RequestTimeoutSeconds"/>): a token that is
/// cancelled when the time runs out, from a pool of sources reset after each request, so a request that ends in
/// time allocates neither a source nor a timer of its own.
/// </summary>
internal sealed class RequestDeadlines : IDisposable
{
    private const int MaxPooled = 1024;
    private readonly ConcurrentQueue<CancellationTokenSource> _pool = new();
    private readonly TimeSpan _limit;
    private int _pooled;

    public RequestDeadlines(IOptions<FendalServerOptions> options)
    {
        _limit = TimeSpan.FromSeconds(Math.Max(1, options.Value.RequestTimeoutSeconds));
    }

    /// <summary>A source whose time is running; give it back with <see cref="Return"/>.</summary>
    public CancellationTokenSource Rent()
    {
        if (_pool.TryDequeue(out var source))
        {
            Interlocked.Decrement(ref _pooled);
        }
        else
        {
            source = new CancellationTokenSource();
        }

        source.CancelAfter(_limit);
        return source;
    }

    /// <summary>Stops the source's time and keeps it for another request; one that ran out is dropped.</summary>
    public void Return(CancellationTokenSource source)
    {
        if (!source.TryReset() || Interlocked.Increment(ref _pooled) > MaxPooled)
        {
            source.Dispose();
            return;
        }

        _pool.Enqueue(source);
    }

    public void Dispose()
    {
        while (_pool.TryDequeue(out var source))
        {
            source.Dispose();
        }
    }
}
