using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Fendal;

/// <summary>
/// One command request: its name, data object and completion callback, the sequence number the server echoes,
/// and the age clock the time-out counts from.
/// </summary>
public class NetData
{
    public const string ACTION_NAME = "command";
    public const string ACTION_NAME2 = "cmd";
    public const string PNAME = "requestMsg";
    public const string ROOT_NAME = "responseMsg";
    public const string TIME_NAME = "timestamp";
    public const string NET_DATA = "data";

    public NetData(string command, object? data, Action<CallBackStatus, object?>? callBackFc, bool queue = false, bool asyn = true)
    {
        Command = command ?? string.Empty;
        RequestData = data;
        CallBackFc = callBackFc;
        Queue = queue;
        Asyn = asyn;
        Time = GMTimeUtils.CurrentTimeMillis();
        ChannelId = AskChannel();
        var session = GameRun.Current.Net;
        Index = session.NextIndex();
        if (Command is Constant.NetKey.AddCooh or Constant.NetKey.OutCooh)
        {
            RequestKey = session.RunId + "-" + Index.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The player id sent with every request; empty until a login answer sets it.</summary>
    public static string PlayerId
    {
        get => GameRun.Current.Net.PlayerId;
        set => GameRun.Current.Net.PlayerId = value;
    }

    public string Command { get; set; }

    public string CommandKey { get; set; } = ACTION_NAME;

    public object? RequestData { get; set; }

    /// <summary>
    /// <see cref="RequestData"/> already written as UTF-8 in the record's JSON form, sent in its place by the byte
    /// path (<see cref="WriteEnvelope"/>) so that a big record is not written again; empty when not given. It must
    /// stay as it is until the request has been sent, which happens when it is added.
    /// </summary>
    internal ReadOnlyMemory<byte> DataUtf8 { get; init; }

    public object? ResponseData { get; set; }

    public Action<CallBackStatus, object?>? CallBackFc { get; set; }

    /// <summary>A queued request is never sent.</summary>
    public bool Queue { get; set; }

    public bool Asyn { get; set; }

    /// <summary>A non-empty value suppresses the envelope; the game never sets it.</summary>
    public string UrlStr { get; set; } = string.Empty;

    /// <summary>Milliseconds of <see cref="GMTimeUtils.CurrentTimeMillis"/> at creation, and again when serialised for sending.</summary>
    public long Time { get; set; }

    public ERequestStatus RequestStatus { get; set; } = ERequestStatus.RS_MYDATA;

    public ERequestConnectType RequestConnectType { get; set; } = ERequestConnectType.RCT_Http;

    /// <summary>A preset envelope, sent as it is; the game never sets it.</summary>
    public string SerializedStr { get; set; } = string.Empty;

    public string ChannelId { get; set; }

    /// <summary>The sequence number, sent as "timestamp" and echoed by the server.</summary>
    public int Index { get; set; }

    /// <summary>The text sent as "requestMsg"; restarts the age clock.</summary>
    public string Serialize()
    {
        Time = GMTimeUtils.CurrentTimeMillis();
        if (!string.IsNullOrEmpty(SerializedStr))
        {
            return SerializedStr;
        }

        if (Queue)
        {
            return string.Empty;
        }

        var data = NetJson.Serialize(RequestData);
        if (!string.IsNullOrEmpty(UrlStr))
        {
            return data;
        }

        var envelope = BuildEnvelope(
            Command,
            Index.ToString(CultureInfo.InvariantCulture),
            ChannelId,
            data,
            GameEntry.Config.DeviceUniqueIdentifier ?? Engine.DeviceInfo.Unknown.UniqueIdentifier,
            PlayerId,
            GameVersion.Current,
            RequestKey);
        return envelope.Replace("]", "#[", StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the envelope of <see cref="Serialize"/> before its "]" replacement, as UTF-8, to a writer whose encoder
    /// is <see cref="NetJson.Options"/>' own (<see cref="EnvelopeWriterOptions"/>), and restarts the age clock. The
    /// data of <see cref="DataUtf8"/> goes in as it stands: its '#' are left for the sender to escape (every other
    /// text here has its '#' escaped already). False, with nothing written, for a request whose text is not an
    /// envelope (preset, queued or bare data): those take <see cref="Serialize"/>.
    /// </summary>
    internal bool WriteEnvelope(Utf8JsonWriter writer)
    {
        if (!string.IsNullOrEmpty(SerializedStr) || Queue || !string.IsNullOrEmpty(UrlStr))
        {
            return false;
        }

        Time = GMTimeUtils.CurrentTimeMillis();
        Span<byte> timestamp = stackalloc byte[16];
        Index.TryFormat(timestamp, out var digits, default, CultureInfo.InvariantCulture);
        writer.WriteStartObject();
        writer.WriteString(ACTION_NAME, Command);
        writer.WriteString(TIME_NAME, timestamp[..digits]);
        writer.WriteString("channelId", ChannelId ?? string.Empty);
        writer.WritePropertyName(NET_DATA);
        if (DataUtf8.IsEmpty)
        {
            NetJson.Serialize(writer, RequestData);
        }
        else
        {
            writer.WriteRawValue(DataUtf8.Span, skipInputValidation: true);
        }

        writer.WriteString("deviceId", GameEntry.Config.DeviceUniqueIdentifier ?? Engine.DeviceInfo.Unknown.UniqueIdentifier);
        writer.WriteString("playerId", PlayerId ?? string.Empty);
        writer.WriteString("version", GameVersion.Current);
        if (!string.IsNullOrEmpty(RequestKey))
        {
            writer.WriteString("requestKey", RequestKey);
        }

        writer.WriteEndObject();
        return true;
    }

    /// <summary>The options of a writer for <see cref="WriteEnvelope"/>: compact, with the command data's encoder.</summary>
    internal static JsonWriterOptions EnvelopeWriterOptions { get; } = new() { Encoder = Encoder, SkipValidation = true };

    /// <summary>Reads the answer's data object into <see cref="ResponseData"/>; false when it does not fit <typeparamref name="T"/>.</summary>
    public bool DeSerialize<T>(string data)
        where T : class
    {
        if (string.IsNullOrEmpty(data))
        {
            ResponseData = null;
            return true;
        }

        if (!ClassFactory.GetClassByName<T>(data, out var value, out var error))
        {
            GMDebug.Log($"Can not read the answer of '{Command}' as {typeof(T).Name}: {error}");
            return false;
        }

        ResponseData = value;
        return true;
    }

    /// <summary>
    /// The key that makes a wallet command safe to send again: the run's id and this request's number, the same for
    /// every sending of this request. Empty for the other commands.
    /// </summary>
    public string RequestKey { get; private set; } = string.Empty;

    public override string ToString() => Command + "_" + Index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The envelope before the "]" replacement; members in the order the server reads them.</summary>
    internal static string BuildEnvelope(string command, string timestamp, string channelId, string dataJson, string deviceId, string playerId, string version, string? requestKey = null)
    {
        var text = new StringBuilder(dataJson.Length + 160);
        text.Append('{');
        AppendText(text, ACTION_NAME, command).Append(',');
        AppendText(text, TIME_NAME, timestamp).Append(',');
        AppendText(text, "channelId", channelId).Append(',');
        text.Append('"').Append(NET_DATA).Append("\":").Append(dataJson).Append(',');
        AppendText(text, "deviceId", deviceId).Append(',');
        AppendText(text, "playerId", playerId).Append(',');
        AppendText(text, "version", version);
        if (!string.IsNullOrEmpty(requestKey))
        {
            text.Append(',');
            AppendText(text, "requestKey", requestKey);
        }

        return text.Append('}').ToString();
    }

    // Texts from the device and the server are escaped: a quote in a device name must not break the envelope.
    private static StringBuilder AppendText(StringBuilder text, string name, string? value) =>
        text.Append('"').Append(name).Append("\":\"").Append(JsonEncodedText.Encode(value ?? string.Empty, Encoder).Value).Append('"');

    private static JavaScriptEncoder Encoder => (JavaScriptEncoder)NetJson.Options.Encoder!;

    private static string AskChannel()
    {
        return GameEntry.SDK.GetChannel();
    }
}
