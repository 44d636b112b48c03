using System.Buffers;
using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// HTTP requests: GET without a body, POST with one. The exchange runs off the main thread; its outcome
/// arrives on the main thread as a <see cref="WebRequestSuccessEventArgs"/> or <see cref="WebRequestFailureEventArgs"/>.
/// The time-out runs on the run's clock, so a run on a fake clock ends an unanswered request when its clock says so.
/// </summary>
public sealed class WebRequestComponent : IDisposable
{
    private readonly HttpClient _client;
    private readonly EventComponent _event;
    private readonly MainThreadQueue _queue;
    private readonly TimeProvider _time;
    private int _serial;
    private int _running;

    public WebRequestComponent(EventComponent eventComponent, MainThreadQueue queue, HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        _event = eventComponent;
        _queue = queue;
        _time = time ?? TimeProvider.System;
        _client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    /// <summary>Time on the run's clock after which a request is abandoned and reported as failed.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    public int RunningCount => Volatile.Read(ref _running);

    /// <summary>The largest answer taken; a larger one fails its request without being read further.</summary>
    public int MaxResponseBytes { get; set; } = 1024 * 1024;

    /// <summary>Starts a request; returns its serial id.</summary>
    public int AddWebRequest(string webRequestUri, byte[]? postData = null, object? userData = null, string contentType = "application/x-www-form-urlencoded")
    {
        var serial = ++_serial;
        Interlocked.Increment(ref _running);
        // Typed on purpose: a bare null would become an empty memory (arrays convert), and a GET an empty POST.
        ReadOnlyMemory<byte>? body = postData is null ? (ReadOnlyMemory<byte>?)null : postData.AsMemory();
        _ = RunAsync(serial, webRequestUri, body, null, contentType, userData);
        return serial;
    }

    /// <summary>
    /// Starts a POST whose body is <paramref name="postData"/>, sent as it stands without a copy; returns its serial id.
    /// When the exchange has ended, whatever its outcome, <paramref name="release"/> gets the body back (on a worker
    /// thread), so that a pooled buffer can go back to its pool.
    /// </summary>
    public int AddPostRequest(string webRequestUri, ReadOnlyMemory<byte> postData, Action<ReadOnlyMemory<byte>>? release, object? userData = null, string contentType = "application/x-www-form-urlencoded")
    {
        var serial = ++_serial;
        Interlocked.Increment(ref _running);
        _ = RunAsync(serial, webRequestUri, postData, release, contentType, userData);
        return serial;
    }

    public void Dispose() => _client.Dispose();

    private async Task RunAsync(int serial, string uri, ReadOnlyMemory<byte>? postData, Action<ReadOnlyMemory<byte>>? release, string contentType, object? userData)
    {
        GameEventArgs outcome;
        try
        {
            outcome = await ExchangeAsync(serial, uri, postData, contentType, userData).ConfigureAwait(false);
        }
        finally
        {
            // The request and its answer are disposed by now: nothing reads the body any more.
            if (postData is { } body)
            {
                release?.Invoke(body);
            }
        }

        _queue.Post(() =>
        {
            Interlocked.Decrement(ref _running);
            _event.Fire(this, outcome);
        });
    }

    private async Task<GameEventArgs> ExchangeAsync(int serial, string uri, ReadOnlyMemory<byte>? postData, string contentType, object? userData)
    {
        GameEventArgs outcome;
        try
        {
            using var cts = new CancellationTokenSource(Timeout, _time);
            using var request = new HttpRequestMessage(postData is null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (postData is { } body)
            {
                request.Content = new ReadOnlyMemoryContent(body);
                request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }

            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var bytes = await ReadCappedAsync(response.Content, MaxResponseBytes, cts.Token).ConfigureAwait(false);
            outcome = bytes is null
                ? new WebRequestFailureEventArgs(serial, uri, $"The answer is larger than {MaxResponseBytes} bytes.", userData)
                : response.IsSuccessStatusCode
                    ? new WebRequestSuccessEventArgs(serial, uri, bytes, userData)
                    : new WebRequestFailureEventArgs(serial, uri, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", userData);
        }
        catch (OperationCanceledException)
        {
            outcome = new WebRequestFailureEventArgs(serial, uri, "Request timed out.", userData);
        }
        catch (Exception ex) when (ex is HttpRequestException or InvalidOperationException or UriFormatException or IOException)
        {
            outcome = new WebRequestFailureEventArgs(serial, uri, ex.Message, userData);
        }

        return outcome;
    }

    // Reads at most limit bytes: an answer announcing or sending more is refused before it fills the memory.
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, int limit, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength is { } length && length > limit)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limit)
                {
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return buffer.ToArray();
    }
}
