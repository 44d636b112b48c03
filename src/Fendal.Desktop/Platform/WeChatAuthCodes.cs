using System.Text.Json;

namespace Fendal.Desktop.Platform;

/// <summary>
/// One-time WeChat codes for the stand-in's open id, asked of the game server's authorisation endpoint with the
/// installation's device id and its secret (the device id alone gets none). The game asks for a code on the main thread at its login, so one is fetched ahead on a
/// worker; taking it starts fetching the next. A code that is missing, stale or for another open id is not given.
/// </summary>
internal sealed class WeChatAuthCodes : IDisposable
{
    // A code taken this close to its end might expire on the way to the server.
    private static readonly TimeSpan s_margin = TimeSpan.FromSeconds(15);

    private readonly HttpClient _http;
    private readonly string _deviceId;
    private readonly DeviceSecret _secret;
    private readonly TimeProvider _time;
    private Task<Issued?>? _next;
    private string? _serverUrl;

    public WeChatAuthCodes(string deviceId, DeviceSecret secret, HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        _deviceId = deviceId;
        _secret = secret;
        _time = time ?? TimeProvider.System;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(5);

        // The client reads an answer whole before handing it over: at most as much as the game reads of one.
        _http.MaxResponseContentBufferSize = CappedAnswer.MaxBytes;
    }

    /// <summary>Starts fetching a code from the server at <paramref name="serverUrl"/> unless one is on its way.</summary>
    public void Prefetch(string serverUrl)
    {
        if (_next is { IsCompleted: false } && _serverUrl == serverUrl)
        {
            return;
        }

        _serverUrl = serverUrl;
        _next = FetchAsync(serverUrl);
    }

    /// <summary>The fetched code for <paramref name="openId"/> when one is ready and fresh; the next fetch starts either way.</summary>
    public string? Take(string openId)
    {
        var ready = _next is { IsCompletedSuccessfully: true } done ? done.Result : null;
        if (_serverUrl is { } serverUrl && _next is null or { IsCompleted: true })
        {
            _next = FetchAsync(serverUrl);
        }

        return ready is not null && ready.OpenId == openId && ready.ExpiresAt - s_margin > _time.GetUtcNow() ? ready.Code : null;
    }

    /// <summary>Waits for the fetch on its way, for tests and tools.</summary>
    public Task WhenFetchedAsync() => _next ?? Task.CompletedTask;

    public void Dispose() => _http.Dispose();

    private async Task<Issued?> FetchAsync(string serverUrl)
    {
        // The login of the run that asked takes the code: a host that waits for the run's outside work waits for this.
        var queue = Framework.FrameworkServices.Current?.Queue;
        queue?.BeginWork();
        try
        {
            var address = new Uri((serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/") + "wechat/authorize");
            using var form = new FormUrlEncodedContent([new("device", _deviceId), new("secret", _secret.Value)]);
            using var response = await _http.PostAsync(address, form).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return null;
            }

            using var json = JsonDocument.Parse(await CappedAnswer.ReadAsync(response.Content, CancellationToken.None).ConfigureAwait(false));
            var root = json.RootElement;
            return new Issued(
                root.GetProperty("openid").GetString() ?? string.Empty,
                root.GetProperty("code").GetString() ?? string.Empty,
                _time.GetUtcNow() + TimeSpan.FromSeconds(root.GetProperty("expires_in").GetInt32()));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException or UriFormatException or FormatException or InvalidDataException or IOException)
        {
            // No code: the login goes on by player id, as on a phone without WeChat.
            return null;
        }
        finally
        {
            queue?.EndWork();
        }
    }

    private sealed record Issued(string OpenId, string Code, DateTimeOffset ExpiresAt);
}
