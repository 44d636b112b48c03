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

    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Channel<AnalyticsEvent> m_Queue;
    private readonly string m_LogPath;
    private readonly IAnalyticsSender? m_Sender;
    private readonly int m_BatchSize;
    private readonly TimeSpan m_GatherTime;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Task m_Worker;
    private long m_Sent;
    private long m_Dropped;
    private long m_Written;
    private bool m_SendFailing;
    private bool m_WriteFailing;
    private bool m_Disposed;

    /// <param name="logPath">The file every event is appended to.</param>
    /// <param name="sender">Where batches go; null keeps the events local.</param>
    /// <param name="capacity">Events that may wait; more are dropped.</param>
    /// <param name="batchSize">Most events handed to the sender at once.</param>
    /// <param name="gatherTime">How long the worker waits for a burst to fill a batch.</param>
    public AnalyticsReporter(string logPath, IAnalyticsSender? sender, int capacity = 1024, int batchSize = 50, TimeSpan? gatherTime = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        m_LogPath = logPath;
        m_Sender = sender;
        m_BatchSize = batchSize;
        m_GatherTime = gatherTime ?? TimeSpan.FromSeconds(2);
        m_Queue = Channel.CreateBounded<AnalyticsEvent>(new BoundedChannelOptions(capacity)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = true,
        });
        m_Worker = Task.Run(RunAsync);
    }

    /// <summary>Events the sender accepted.</summary>
    public long Sent => Interlocked.Read(ref m_Sent);

    /// <summary>Events lost to a full queue or a failed batch.</summary>
    public long Dropped => Interlocked.Read(ref m_Dropped);

    /// <summary>Events appended to the local file.</summary>
    public long Written => Interlocked.Read(ref m_Written);

    /// <summary>Queues an event; false (and the event is dropped) when the queue is full or the reporter stopped.</summary>
    public bool Report(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        if (m_Queue.Writer.TryWrite(analyticsEvent))
        {
            return true;
        }

        Interlocked.Increment(ref m_Dropped);
        return false;
    }

    /// <summary>Stops taking events and gives the worker a moment to pass on what is queued.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_Queue.Writer.TryComplete();
        try
        {
            if (!m_Worker.Wait(TimeSpan.FromSeconds(2)))
            {
                m_Stop.Cancel();
                m_Worker.Wait(TimeSpan.FromSeconds(1));
            }
        }
        catch (AggregateException)
        {
            // The worker contains its own failures; nothing to report at shutdown.
        }

        m_Stop.Dispose();
    }

    private async Task RunAsync()
    {
        var reader = m_Queue.Reader;
        var batch = new List<AnalyticsEvent>(m_BatchSize);
        try
        {
            while (await reader.WaitToReadAsync(m_Stop.Token).ConfigureAwait(false))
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
        using var gather = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token);
        gather.CancelAfter(m_GatherTime);
        while (batch.Count < m_BatchSize)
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
            var folder = Path.GetDirectoryName(m_LogPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var file = new FileInfo(m_LogPath);
            if (file.Exists && file.Length > MaxLogBytes)
            {
                File.Move(m_LogPath, m_LogPath + ".old", overwrite: true);
            }

            var text = new StringBuilder();
            foreach (var item in batch)
            {
                text.Append(item.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture))
                    .Append('\t').Append(OneLine(item.Id))
                    .Append('\t').Append(OneLine(item.Value))
                    .Append('\n');
            }

            File.AppendAllText(m_LogPath, text.ToString(), s_Utf8);
            Interlocked.Add(ref m_Written, batch.Count);
            m_WriteFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!m_WriteFailing)
            {
                m_WriteFailing = true;
                Log.Warning("Analytics events can not be written to '{0}': {1}", m_LogPath, ex.Message);
            }
        }
    }

    private async Task SendAsync(List<AnalyticsEvent> batch)
    {
        if (m_Sender is null)
        {
            return;
        }

        try
        {
            await m_Sender.SendAsync(batch.ToArray(), m_Stop.Token).ConfigureAwait(false);
            Interlocked.Add(ref m_Sent, batch.Count);
            m_SendFailing = false;
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !m_Stop.IsCancellationRequested)
        {
            // No retries: a lost batch costs a few counts, a retry loop could cost the server.
            Interlocked.Add(ref m_Dropped, batch.Count);
            if (!m_SendFailing)
            {
                m_SendFailing = true;
                Log.Warning("Analytics events not sent: {0}", ex.Message);
            }
        }
    }

    private static string OneLine(string text) => text.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');
}
