using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The transport under the command protocol: posts each request to "{base}{command}.action" through the
/// framework's web requests and hands every completed answer, as text, to <see cref="CommandService"/>.
/// </summary>
public sealed partial class NetService : FDInstance<NetService>
{
    // Hands a sent body's pooled buffer back.
    private static readonly Action<ReadOnlyMemory<byte>> s_ReturnBody = static body =>
    {
        if (MemoryMarshal.TryGetArray(body, out var segment) && segment.Array is { Length: > 0 } array)
        {
            ArrayPool<byte>.Shared.Return(array);
        }
    };

    private readonly RequestBody m_Body = new();
    private string m_serverUrl = string.Empty;
    private EventComponent? m_Event;

    private NetService()
    {
    }

    /// <summary>The base URL of the last request.</summary>
    public string ServerUrl => m_serverUrl;

    /// <summary>Listens to the completions of the run's web requests.</summary>
    public override void InitData()
    {
        var events = GameEntry.Event;
        if (events is null || ReferenceEquals(events, m_Event))
        {
            return;
        }

        m_Event = events;
        events.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        events.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
    }

    /// <summary>Sends one request as a form POST; its answer arrives later through the web-request events.</summary>
    public void HttpUrl(NetData netData)
    {
        ArgumentNullException.ThrowIfNull(netData);
        InitData();
        m_serverUrl = GameEntry.Config.SelectedServerUrl ?? m_serverUrl;
        var url = m_serverUrl + netData.Command + ".action";
        if (m_Body.TryWrite(netData))
        {
            SendBody(netData, url);
            return;
        }

        var envelope = netData.Serialize();
        var body = envelope.Length == 0 ? string.Empty : NetData.PNAME + "=" + envelope;
        GMDebug.Log(url + "?" + ForLog(body));

        var webRequest = GameEntry.WebRequest;
        if (webRequest is null)
        {
            // No run to send through: the request ends by its time-out.
            GMDebug.Log("No web request service; '" + netData.Command + "' is not sent.");
            return;
        }

        var userData = UserData(netData.Command);
        if (body.Length == 0)
        {
            webRequest.AddWebRequest(url, null, userData);
        }
        else
        {
            webRequest.AddWebRequest(url, EscapeFormBytes(body), userData);
        }
    }

    // The envelope's form is made as bytes, straight from the record's bytes for an upload, and sent from a pooled
    // buffer that goes back when the exchange ends.
    private void SendBody(NetData netData, string url)
    {
        GMDebug.Log(url + "?" + m_Body.ForLog());
        var webRequest = GameEntry.WebRequest;
        if (webRequest is null)
        {
            GMDebug.Log("No web request service; '" + netData.Command + "' is not sent.");
            return;
        }

        var form = m_Body.RentForm(out var length);
        webRequest.AddPostRequest(url, form.AsMemory(0, length), s_ReturnBody, UserData(netData.Command));
    }

    public void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestSuccessEventArgs args || !TryReadCommand(args.UserData, out var command))
        {
            return;
        }

        var text = Encoding.UTF8.GetString(args.Bytes);
        GMDebug.Log("responseJson：" + ForLog(text));
        if (text.Length == 0)
        {
            return;
        }

        if (!text.Contains(NetData.ROOT_NAME, StringComparison.Ordinal))
        {
            text = Wrap(command, text);
        }

        CommandService.Instance.AddExecuteCommand(text);
    }

    public void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestFailureEventArgs args || !TryReadCommand(args.UserData, out var command))
        {
            return;
        }

        CommandService.Instance.AddExecuteCommand(Wrap(command, "{\"error\":0}"));
        GMDebug.Log("请求失败" + args.ErrorMessage);
    }

    /// <summary>
    /// The form escaping of the whole body: UTF-8, a space as '+', and every byte outside 32..126 or among the
    /// reserved characters as '%' with two lower-case hex digits.
    /// </summary>
    public static string EscapeForm(string text) => Encoding.ASCII.GetString(EscapeFormBytes(text));

    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>
    /// The bytes of the form escaping (see <see cref="EscapeForm"/>), made straight from the text's UTF-8 in one array:
    /// an upload's form holds the whole record, so the texts and builders in between would copy it several times.
    /// </summary>
    public static byte[] EscapeFormBytes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var utf8 = System.Buffers.ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            var count = Encoding.UTF8.GetBytes(text, utf8);
            var length = 0;
            for (var i = 0; i < count; i++)
            {
                length += EscapedLength(utf8[i]);
            }

            var escaped = new byte[length];
            var at = 0;
            for (var i = 0; i < count; i++)
            {
                WriteEscaped(utf8[i], escaped, ref at);
            }

            return escaped;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    // Which bytes are escaped, looked up: an upload's body is the whole record, byte by byte.
    private static readonly bool[] s_Escaped = Enumerable.Range(0, 256)
        .Select(b => b != ' ' && (b < 32 || b > 126 || Reserved.Contains((char)b, StringComparison.Ordinal)))
        .ToArray();

    private static ReadOnlySpan<byte> Hex => "0123456789abcdef"u8;

    /// <summary>How many bytes the form escaping makes of <paramref name="b"/>.</summary>
    internal static int EscapedLength(byte b) => s_Escaped[b] ? 3 : 1;

    /// <summary>Writes the form escaping of <paramref name="b"/> at <paramref name="at"/> and moves it on.</summary>
    internal static void WriteEscaped(byte b, Span<byte> to, ref int at)
    {
        if (b == ' ')
        {
            to[at++] = (byte)'+';
        }
        else if (s_Escaped[b])
        {
            to[at++] = (byte)'%';
            to[at++] = Hex[b >> 4];
            to[at++] = Hex[b & 0xF];
        }
        else
        {
            to[at++] = b;
        }
    }

    private static string UserData(string command) => "{\"command\":" + JsonSerializer.Serialize(command, NetJson.Options) + "}";

    private static string Wrap(string command, string data) =>
        "{\"responseMsg\":{\"command\":" + JsonSerializer.Serialize(command, NetJson.Options) + ",\"data\":" + data + "}}";

    /// <summary>Reads the command of this service's user data; false for another sender's request.</summary>
    private static bool TryReadCommand(object? userData, out string command)
    {
        command = string.Empty;
        if (userData is not string text || !text.StartsWith("{\"command\":", StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(NetData.ACTION_NAME, out var element)
                || element.ValueKind != JsonValueKind.String)
            {
                return false;
            }

            command = element.GetString() ?? string.Empty;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// How much of a request or an answer the log shows: records run to hundreds of kilobytes, and the address, the
    /// command and its number fit in this.
    /// </summary>
    public const int LogPrefixLength = 120;

    /// <summary>
    /// The player id is what the server knows a player by, so the log keeps only its start; the login's one-time code
    /// and the installation's secret are credentials outright, so it keeps none of them.
    /// </summary>
    internal static string Redact(string text)
    {
        text = PlayerIdPattern().Replace(text, static m => m.Groups[1].Value + (m.Groups[2].Value.Length <= 4 ? m.Groups[2].Value : m.Groups[2].Value[..4] + "…") + m.Groups[3].Value);
        return SecretPattern().Replace(text, static m => m.Groups[1].Value + "…" + m.Groups[3].Value);
    }

    /// <summary>The start of a text for the log, its player ids shortened, with the whole length when it was cut.</summary>
    internal static string ForLog(string text) => ForLog(text, text.Length);

    /// <summary>The same for a text of <paramref name="length"/> characters of which <paramref name="head"/> is the start (the whole text when it is short).</summary>
    internal static string ForLog(string head, int length) =>
        length <= LogPrefixLength
            ? Redact(head)
            : Redact(head[..LogPrefixLength]) + string.Create(CultureInfo.InvariantCulture, $"… ({length} characters)");

    [GeneratedRegex("(\"m?[Pp]layerId\":\")([^\"]*)(\"|$)", RegexOptions.CultureInvariant)]
    private static partial Regex PlayerIdPattern();

    [GeneratedRegex("(\"(?:mAuthCode|mDeviceSecret)\":\")([^\"]*)(\"|$)", RegexOptions.CultureInvariant)]
    private static partial Regex SecretPattern();
}
