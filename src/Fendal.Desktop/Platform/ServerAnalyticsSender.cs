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
    private readonly HttpClient m_Http;
    private readonly string m_DeviceId;
    private string? m_BaseUrl;
    private long m_Sequence;

    public ServerAnalyticsSender(string deviceId, HttpMessageHandler? handler = null)
    {
        m_DeviceId = deviceId;
        m_Http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        m_Http.Timeout = TimeSpan.FromSeconds(5);
    }

    /// <summary>The server address ending in "/"; the main thread updates it, the worker reads it.</summary>
    public string? BaseUrl
    {
        get => Volatile.Read(ref m_BaseUrl);
        set => Volatile.Write(ref m_BaseUrl, value);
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
            using var response = await m_Http.PostAsync(address, content, cancellationToken).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var answer = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            if (IsRefusal(answer))
            {
                throw new InvalidOperationException("the server refused an event: " + answer);
            }
        }
    }

    public void Dispose() => m_Http.Dispose();

    private string Envelope(int id)
    {
        var sequence = Interlocked.Increment(ref m_Sequence);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("command", "reportEvent");
            writer.WriteString("timestamp", sequence.ToString(CultureInfo.InvariantCulture));
            writer.WriteString("channelId", DesktopPlatformBridge.Channel);
            writer.WriteStartObject("data");
            writer.WriteNumber("value", id);
            writer.WriteEndObject();
            writer.WriteString("deviceId", m_DeviceId);
            writer.WriteString("playerId", string.Empty);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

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
