using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Fendal.Desktop.Platform;

/// <summary>
/// Sends analytics to the game server, one "reportEvent" command ({"value": id}) per event with a numeric id;
/// events with text ids stay in the local file only. The first failure drops the rest of the batch.
/// </summary>
internal sealed class ServerAnalyticsSender : IAnalyticsSender, IDisposable
{
    private readonly HttpClient _http;
    private readonly string _deviceId;
    private string? _baseUrl;
    private long _sequence;

    public ServerAnalyticsSender(string deviceId, HttpMessageHandler? handler = null)
    {
        _deviceId = deviceId;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(5);

        // The client reads an answer whole before handing it over: at most as much as the game reads of one.
        _http.MaxResponseContentBufferSize = CappedAnswer.MaxBytes;
    }

    /// <summary>The server address ending in "/"; the main thread updates it, the worker reads it.</summary>
    public string? BaseUrl
    {
        get => Volatile.Read(ref _baseUrl);
        set => Volatile.Write(ref _baseUrl, value);
    }

    public async Task SendAsync(IReadOnlyList<AnalyticsEvent> batch, CancellationToken cancellationToken)
    {
        var baseUrl = BaseUrl;
        if (string.IsNullOrEmpty(baseUrl))
        {
            throw new InvalidOperationException("there is no game server to send to");
        }

        if (!baseUrl.EndsWith('/'))
        {
            baseUrl += "/";
        }

        var address = new Uri(baseUrl + "reportEvent.action");
        foreach (var item in batch)
        {
            if (!int.TryParse(item.Id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                continue;
            }

            var body = "requestMsg=" + WebUtility.UrlEncode(Envelope(id));
            using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
            using var response = await _http.PostAsync(address, content, cancellationToken).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var answer = await CappedAnswer.ReadAsync(response.Content, cancellationToken).ConfigureAwait(false);
            if (IsRefusal(answer))
            {
                throw new InvalidOperationException("the server refused an event: " + CappedAnswer.ForLog(answer));
            }
        }
    }

    public void Dispose() => _http.Dispose();

    private string Envelope(int id)
    {
        // Counts from 1 for each sender; a number is used up even when its request fails.
        var sequence = Interlocked.Increment(ref _sequence);
        using var stream = new MemoryStream();
        // The writer buffers, so it is disposed before the stream is read; otherwise ToArray would
        // miss the JSON.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("command", "reportEvent");
            writer.WriteString("timestamp", sequence.ToString(CultureInfo.InvariantCulture));
            writer.WriteString("channelId", DesktopPlatformBridge.Channel);
            writer.WriteStartObject("data");
            writer.WriteNumber("value", id);
            writer.WriteEndObject();
            writer.WriteString("deviceId", _deviceId);
            writer.WriteString("playerId", string.Empty);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// {"responseMsg":{"data":{}}} passes; an error member inside data, even a null one, is a
    /// refusal, and so is text that is not JSON. The kind of data is checked first because
    /// TryGetProperty throws on a value that is not an object.
    /// </summary>
    private static bool IsRefusal(string answer)
    {
        try
        {
            using var document = JsonDocument.Parse(answer);
            return !document.RootElement.TryGetProperty("responseMsg", out var message)
                || !message.TryGetProperty("data", out var data)
                || data.ValueKind != JsonValueKind.Object
                || data.TryGetProperty("error", out _);
        }
        catch (JsonException)
        {
            return true;
        }
    }
}
