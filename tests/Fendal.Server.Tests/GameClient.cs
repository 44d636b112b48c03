using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Fendal.Server.Tests;

/// <summary>Sends commands exactly as the game does: its envelope, its "]" replacement and its form escaping.</summary>
public sealed class GameClient : IDisposable
{
    private static readonly JsonSerializerOptions s_Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly HttpClient m_Http;
    private int m_Index;

    public GameClient(Uri baseUrl, string deviceId = "device-1")
    {
        m_Http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
        DeviceId = deviceId;
    }

    public string PlayerId { get; set; } = string.Empty;

    public string DeviceId { get; }

    /// <summary>Where a login with an open id gets its one-time code when the test gives none.</summary>
    public Func<string, Task<string>>? CodeSource { get; set; }

    /// <summary>The installation's secret its logins carry; null sends none, as an older client.</summary>
    public string? DeviceSecret { get; set; }

    /// <summary>An X-Forwarded-For header for every request, as a proxy in front of the server writes it.</summary>
    public string? ForwardedFor { get; set; }

    /// <summary>The platform's form escaping of the whole body, the "=" after the field name included.</summary>
    public static string Escape(string text)
    {
        const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
        var builder = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ')
            {
                builder.Append('+');
            }
            else if (b < 32 || b > 126 || Reserved.Contains((char)b, StringComparison.Ordinal))
            {
                builder.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append((char)b);
            }
        }

        return builder.ToString();
    }

    /// <summary>The envelope as the game writes it: values inserted as they are, then every "]" written as "#[".</summary>
    public string Envelope(string command, string dataJson, int index, string? requestKey = null) =>
        ("{\"command\":\"" + command + "\",\"timestamp\":\"" + index.ToString(CultureInfo.InvariantCulture) + "\",\"channelId\":\"test\",\"data\":"
            + dataJson + ",\"deviceId\":\"" + DeviceId + "\",\"playerId\":\"" + PlayerId + "\","
            + (requestKey is null ? string.Empty : "\"requestKey\":\"" + requestKey + "\",") + "\"version\":\"1.0.0\"}")
        .Replace("]", "#[", StringComparison.Ordinal);

    public static string Json(object? data) => data is null ? "{}" : JsonSerializer.Serialize(data, s_Json);

    /// <summary>Sends a command and answers its "responseMsg", checking that it echoes the command and sequence number.</summary>
    public async Task<JsonElement> SendAsync(string command, object? data = null, string? requestKey = null)
    {
        var index = Interlocked.Increment(ref m_Index);
        var answer = await PostRawAsync(command + ".action", Escape("requestMsg=" + Envelope(command, Json(data), index, requestKey)));
        Assert.Equal(command, answer.GetProperty("command").GetString());
        Assert.Equal(index.ToString(CultureInfo.InvariantCulture), answer.GetProperty("timestamp").GetString());
        return answer;
    }

    /// <summary>Posts a body as it stands and answers the "responseMsg" object; every answer must be the envelope.</summary>
    public async Task<JsonElement> PostRawAsync(string path, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(path, UriKind.Relative))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        if (ForwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", ForwardedFor);
        }

        using var response = await m_Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType, StringComparison.Ordinal);
        using var document = JsonDocument.Parse(text);
        return document.RootElement.GetProperty("responseMsg").Clone();
    }

    public async Task<JsonElement> LoginAsync(string openId = "", string name = "", string? authCode = null)
    {
        if (authCode is null && openId.Length > 0 && CodeSource is not null)
        {
            authCode = await CodeSource(openId);
        }

        var answer = await SendAsync("playerLogin", new { playerId = PlayerId, mOpenId = openId, mName = name, mHeadUrl = string.Empty, mAuthCode = authCode ?? string.Empty, mDeviceSecret = DeviceSecret });
        var data = answer.GetProperty("data");
        PlayerId = data.GetProperty("mPlayerId").GetString()!;
        return data;
    }

    /// <summary>The "value" of an "addCooh" or "outCooh" answer.</summary>
    public async Task<int> WalletAsync(string command, int value, string? requestKey = null)
    {
        var data = (await SendAsync(command, new { value }, requestKey)).GetProperty("data");
        Assert.False(IsFailure(data), data.ToString());
        return data.GetProperty("value").GetInt32();
    }

    /// <summary>Uploads a record (anything that serialises to the record's JSON); true when the server stored it.</summary>
    public async Task<bool> UploadAsync(object record)
    {
        var data = (await SendAsync("uploadData", record)).GetProperty("data");
        return !IsFailure(data) && data.GetProperty("value").GetInt32() == 1;
    }

    /// <summary>An "addCooh" claim: the new balance when credited, else the error number of the refusal.</summary>
    public async Task<(int? Balance, int? Error)> ClaimAsync(int rewardId, string? requestKey = null)
    {
        var data = (await SendAsync("addCooh", new { value = rewardId }, requestKey)).GetProperty("data");
        return IsFailure(data) ? (null, data.GetProperty("error").GetInt32()) : (data.GetProperty("value").GetInt32(), null);
    }

    /// <summary>The client's failure marker: the data object opens with an "error" member.</summary>
    public static bool IsFailure(JsonElement data)
    {
        using var members = data.EnumerateObject();
        return members.MoveNext() && members.Current.Name == "error";
    }

    public void Dispose() => m_Http.Dispose();
}
