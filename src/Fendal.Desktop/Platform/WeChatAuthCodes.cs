using System.Text.Json;

namespace Fendal.Desktop.Platform;

/// <summary>
/// One-time WeChat codes for the stand-in's open id, asked of the game server's authorisation endpoint with the
/// installation's device id. The game asks for a code on the main thread at its login, so one is fetched ahead on a
/// worker; taking it starts fetching the next. A code that is missing, stale or for another open id is not given.
/// </summary>
internal sealed class WeChatAuthCodes : IDisposable
{
    // A code taken this close to its end might expire on the way to the server.
    private static readonly TimeSpan s_Margin = TimeSpan.FromSeconds(15);

    private readonly HttpClient m_Http;
    private readonly string m_DeviceId;
    private readonly TimeProvider m_Time;
    private Task<Issued?>? m_Next;
    private string? m_ServerUrl;

    public WeChatAuthCodes(string deviceId, HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        m_DeviceId = deviceId;
        m_Time = time ?? TimeProvider.System;
        m_Http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        m_Http.Timeout = TimeSpan.FromSeconds(5);
    }

    /// <summary>Starts fetching a code from the server at <paramref name="serverUrl"/> unless one is on its way.</summary>
    public void Prefetch(string serverUrl)
    {
        if (m_Next is { IsCompleted: false } && m_ServerUrl == serverUrl)
        {
            return;
        }

        m_ServerUrl = serverUrl;
        m_Next = FetchAsync(serverUrl);
    }

    /// <summary>The fetched code for <paramref name="openId"/> when one is ready and fresh; the next fetch starts either way.</summary>
    public string? Take(string openId)
    {
        var ready = m_Next is { IsCompletedSuccessfully: true } done ? done.Result : null;
        if (m_ServerUrl is { } serverUrl && m_Next is null or { IsCompleted: true })
        {
            m_Next = FetchAsync(serverUrl);
        }

        return ready is not null && ready.OpenId == openId && ready.ExpiresAt - s_Margin > m_Time.GetUtcNow() ? ready.Code : null;
    }

    /// <summary>Waits for the fetch on its way, for tests and tools.</summary>
    public Task WhenFetchedAsync() => m_Next ?? Task.CompletedTask;

    public void Dispose() => m_Http.Dispose();

    private async Task<Issued?> FetchAsync(string serverUrl)
    {
        try
        {
            var address = new Uri((serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/") + "wechat/authorize");
            using var form = new FormUrlEncodedContent([new("device", m_DeviceId)]);
            using var response = await m_Http.PostAsync(address, form).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return null;
            }

            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            var root = json.RootElement;
            return new Issued(
                root.GetProperty("openid").GetString() ?? string.Empty,
                root.GetProperty("code").GetString() ?? string.Empty,
                m_Time.GetUtcNow() + TimeSpan.FromSeconds(root.GetProperty("expires_in").GetInt32()));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException or UriFormatException or FormatException)
        {
            // No code: the login goes on by player id, as on a phone without WeChat.
            return null;
        }
    }

    private sealed record Issued(string OpenId, string Code, DateTimeOffset ExpiresAt);
}
