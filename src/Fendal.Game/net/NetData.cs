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
        Index = GameRun.Current.Net.NextIndex();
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
            GameVersion.Current);
        return envelope.Replace("]", "#[", StringComparison.Ordinal);
    }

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

    public override string ToString() => Command + "_" + Index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The envelope before the "]" replacement; members in the order the server reads them.</summary>
    internal static string BuildEnvelope(string command, string timestamp, string channelId, string dataJson, string deviceId, string playerId, string version)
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
