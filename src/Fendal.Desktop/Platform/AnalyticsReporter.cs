using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Fendal.Framework;

namespace Fendal.Desktop.Platform;

/// <summary>
/// Analytics off the main thread: events wait in a bounded queue, a worker appends them to a local file and hands
/// them to the sender in batches. A full queue, a file that cannot be written or a sender that fails only drops
/// events; the game is never held up.
/// </summary>
internal sealed class AnalyticsReporter : IDisposable
{
    /// <summary>The local file is set aside (one old copy kept) once it grows past this.</summary>
    private const long MaxLogBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Channel<AnalyticsEvent> _queue;
    private readonly string _logPath;
    private readonly IAnalyticsSender? _sender;
    private readonly int _batchSize;
    private readonly TimeSpan _gatherTime;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private long _sent;
    private long _dropped;
    private long _written;
    private bool _sendFailing;
    private bool _writeFailing;
    private bool _disposed;

    /// <param name="logPath">The file every event is appended to.</param>
    /// <param name="sender">Where batches go; null keeps the events local.</param>
    /// <param name="capacity">Events that may wait; more are dropped.</param>
    /// <param name="batchSize">Most events handed to the sender at once.</param>
    /// <param name="gatherTime">How long the worker waits for a burst to fill a batch.</param>
    public AnalyticsReporter(string logPath, IAnalyticsSender? sender, int capacity = 1024, int batchSize = 50, TimeSpan? gatherTime = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        _logPath = logPath;
        _sender = sender;
        _batchSize = batchSize;
        _gatherTime = gatherTime ?? TimeSpan.FromSeconds(2);
        _queue = Channel.CreateBounded<AnalyticsEvent>(new BoundedChannelOptions(capacity)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = true,
        });
        _worker = Task.Run(RunAsync);
    }

    /// <summary>Events the sender accepted.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Events lost to a full queue or a failed batch.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Events appended to the local file.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>Queues an event; false (and the event is dropped) when the queue is full or the reporter stopped.</summary>
    public bool Report(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        if (_queue.Writer.TryWrite(analyticsEvent))
        {
            return true;
        }

        Interlocked.Increment(ref _dropped);
        return false;
    }

    /// <summary>Stops taking events and gives the worker a moment to pass on what is queued.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _queue.Writer.TryComplete();
        try
        {
            if (!_worker.Wait(TimeSpan.FromSeconds(2)))
            {
                _stop.Cancel();
                _worker.Wait(TimeSpan.FromSeconds(1));
            }
        }
        catch (AggregateException)
        {
            // The worker contains its own failures; nothing to report at shutdown.
        }

        _stop.Dispose();
    }

    private async Task RunAsync()
    {
        var reader = _queue.Reader;
        var batch = new List<AnalyticsEvent>(_batchSize);
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                batch.Clear();
                await GatherAsync(reader, batch).ConfigureAwait(false);
                if (batch.Count > 0)
                {
                    Append(batch);
                    await SendAsync(batch).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped while waiting.
        }
    }

    private async Task GatherAsync(ChannelReader<AnalyticsEvent> reader, List<AnalyticsEvent> batch)
    {
        using var gather = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        gather.CancelAfter(_gatherTime);
        while (batch.Count < _batchSize)
        {
            if (reader.TryRead(out var item))
            {
                batch.Add(item);
                continue;
            }

            try
            {
                if (!await reader.WaitToReadAsync(gather.Token).ConfigureAwait(false))
                {
                    return;
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private void Append(List<AnalyticsEvent> batch)
    {
        try
        {
            var folder = Path.GetDirectoryName(_logPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var file = new FileInfo(_logPath);
            if (file.Exists && file.Length > MaxLogBytes)
            {
                File.Move(_logPath, _logPath + ".old", overwrite: true);
            }

            var text = new StringBuilder();
            foreach (var item in batch)
            {
                text.Append(item.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture))
                    .Append('\t').Append(OneLine(item.Id))
                    .Append('\t').Append(OneLine(item.Value))
                    .Append('\n');
            }

            File.AppendAllText(_logPath, text.ToString(), s_utf8);
            Interlocked.Add(ref _written, batch.Count);
            _writeFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing)
            {
                _writeFailing = true;
                Log.Warning("Analytics events can not be written to '{0}': {1}", _logPath, ex.Message);
            }
        }
    }

    private async Task SendAsync(List<AnalyticsEvent> batch)
    {
        if (_sender is null)
        {
            return;
        }

        try
        {
            await _sender.SendAsync(batch.ToArray(), _stop.Token).ConfigureAwait(false);
            Interlocked.Add(ref _sent, batch.Count);
            _sendFailing = false;
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !_stop.IsCancellationRequested)
        {
            // No retries: a lost batch costs a few counts, a retry loop could cost the server.
            Interlocked.Add(ref _dropped, batch.Count);
            if (!_sendFailing)
            {
                _sendFailing = true;
                Log.Warning("Analytics events not sent: {0}", ex.Message);
            }
        }
    }

    private static string OneLine(string text) => text.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');
}
