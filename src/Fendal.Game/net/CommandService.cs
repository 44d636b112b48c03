using System.Globalization;
using System.Text;
using System.Text.Json;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Keeps the requests that wait for an answer, matches incoming answers to them by command and echoed sequence
/// number, and fails those that get none within <see cref="TIMEOUT"/>. Answers are processed on a timer of one
/// sixtieth of a second, so every callback runs on the main thread, exactly once per request sent. A refusal's
/// callback gets the server's error number as a <see cref="NetValue"/>; a failure without one (no answer, no
/// network) gets none.
/// </summary>
public sealed class CommandService : FDInstance<CommandService>
{
    /// <summary>Milliseconds a request may wait for its answer.</summary>
    public const int TIMEOUT = 5000;

    /// <summary>The data member opening of a refused request's answer, as the server writes it (answers are read as JSON, whatever their spacing).</summary>
    public const string COMMANDTYPE_ERROR = "\"data\":{\"error\":";

    private readonly List<string> m_commands = [];
    private readonly Dictionary<string, NetData> m_commandList = new(StringComparer.Ordinal);
    private readonly List<string> m_romoveList = [];
    private TimerService? m_Timer;
    private int m_TimerId;

    private CommandService()
    {
    }

    /// <summary>Requests waiting for their answer.</summary>
    public int PendingCount => m_commandList.Count;

    /// <summary>Answers received and not yet processed.</summary>
    public int WaitingResponseCount => m_commands.Count;

    /// <summary>Starts the processing timer on the run's timer service.</summary>
    public override void InitData()
    {
        var timer = GameEntry.Timer;
        if (timer is null || (ReferenceEquals(timer, m_Timer) && timer.IsActive(m_TimerId)))
        {
            return;
        }

        m_Timer = timer;
        m_TimerId = timer.Repeat(1f / 60f, ExecuteCommand);
    }

    public void AddCommand(NetData netData) => AddExecuteCommand(netData);

    /// <summary>Registers and sends a request; a queued one, or a duplicate of a pending one, is dropped without a callback.</summary>
    public void AddExecuteCommand(NetData netData)
    {
        ArgumentNullException.ThrowIfNull(netData);

        // A service created before the run's timer existed starts processing once the run is there.
        InitData();
        if (netData.Queue || !CheckCommand(netData))
        {
            return;
        }

        if (netData.RequestStatus == ERequestStatus.RS_MYDATA && netData.RequestConnectType == ERequestConnectType.RCT_Http)
        {
            NetService.Instance.HttpUrl(netData);
        }
    }

    /// <summary>Appends an answer text for the next processing run.</summary>
    public void AddExecuteCommand(string data)
    {
        if (!string.IsNullOrEmpty(data))
        {
            m_commands.Add(data);
        }
    }

    /// <summary>The pending key: the bare command for "time" (and unnumbered requests), else command_index.</summary>
    public static string GetKey(NetData netData)
    {
        ArgumentNullException.ThrowIfNull(netData);
        return netData.Index == 0 || string.Equals(netData.Command, Constant.NetKey.Command_Time, StringComparison.Ordinal)
            ? netData.Command
            : string.Format(CultureInfo.InvariantCulture, "{0}_{1}", netData.Command, netData.Index);
    }

    /// <summary>Whether a request is pending under the key.</summary>
    public bool IsPending(string key) => m_commandList.ContainsKey(key);

    /// <summary>Registers the request; false when a request under the same key is pending and the new one is dropped.</summary>
    public bool CheckCommand(NetData netData)
    {
        ArgumentNullException.ThrowIfNull(netData);
        var key = GetKey(netData);
        if (m_commandList.TryGetValue(key, out var pending))
        {
            if (GMTimeUtils.CurrentTimeMillis() - netData.Time <= TIMEOUT)
            {
                return false;
            }

            // The replaced request was sent, so it still gets its one answer.
            m_commandList.Remove(key);
            Complete(pending, CallBackStatus.CALL_FALIED, null);
        }

        m_commandList[key] = netData;
        return true;
    }

    /// <summary>Removes a pending request without calling it back.</summary>
    public bool RemoveCommand(NetData netData) => netData is not null && m_commandList.Remove(GetKey(netData));

    /// <summary>Whether the answer's "responseMsg" is a list, which the game does not take.</summary>
    public static bool CheckIsArray(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object
        && root.TryGetProperty(NetData.ROOT_NAME, out var message)
        && message.ValueKind == JsonValueKind.Array;

    /// <summary>Processes the answers received since the last run, then fails the requests that waited too long.</summary>
    public void ExecuteCommand()
    {
        if (m_commands.Count > 0)
        {
            // Taken out first: a callback may add answers or requests while these are processed.
            var texts = m_commands.ToArray();
            m_commands.Clear();
            foreach (var text in texts)
            {
                Process(text);
            }
        }

        CommandCheckAll();
    }

    /// <summary>Fails every request older than <see cref="TIMEOUT"/>; a request from the future (clock moved back) waits.</summary>
    public void CommandCheckAll()
    {
        if (m_commandList.Count == 0)
        {
            return;
        }

        var now = GMTimeUtils.CurrentTimeMillis();
        m_romoveList.Clear();
        foreach (var (key, netData) in m_commandList)
        {
            if (netData.RequestStatus != ERequestStatus.RS_NONE && now - netData.Time > TIMEOUT)
            {
                m_romoveList.Add(key);
            }
        }

        if (m_romoveList.Count == 0)
        {
            return;
        }

        // Removed before the callbacks run, which may send new requests under the same keys.
        var expired = new List<NetData>(m_romoveList.Count);
        foreach (var key in m_romoveList)
        {
            if (m_commandList.Remove(key, out var netData))
            {
                expired.Add(netData);
            }
        }

        m_romoveList.Clear();
        foreach (var netData in expired)
        {
            GMDebug.Log($"Request '{GetKey(netData)}' timed out.");
            Complete(netData, CallBackStatus.CALL_FALIED, null);
        }
    }

    /// <summary>
    /// The pending request an answer belongs to, with its data decoded into the request for a success answer;
    /// null when the answer matches nothing, is not JSON or does not fit the command's record.
    /// </summary>
    public NetData? GetNetDateFromList(string rootData)
    {
        if (!TryParse(rootData, out var document))
        {
            return null;
        }

        using (document)
        {
            return Match(document.RootElement, IsFailure(document.RootElement));
        }
    }

    // A refusal is an answer whose data object has an "error" member, however the server spaced its text.
    private static bool IsFailure(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object
        && root.TryGetProperty(NetData.ROOT_NAME, out var message)
        && message.ValueKind == JsonValueKind.Object
        && message.TryGetProperty(NetData.NET_DATA, out var data)
        && data.ValueKind == JsonValueKind.Object
        && data.TryGetProperty("error", out _);

    // The server's number for a refusal; 0 (what the transport writes for a failed exchange) or a number that is not
    // one is no server's word, so the callback then gets none, as for a time-out.
    private static NetValue? Refusal(JsonElement root)
    {
        var error = root.GetProperty(NetData.ROOT_NAME).GetProperty(NetData.NET_DATA).GetProperty("error");
        return error.ValueKind == JsonValueKind.Number && error.TryGetInt32(out var code) && code != 0 ? new NetValue { error = code } : null;
    }

    private static bool TryParse(string text, out JsonDocument document)
    {
        try
        {
            var utf8 = Encoding.UTF8.GetBytes(text);
            if (!JsonTexts.AreValid(utf8))
            {
                GMDebug.Log("Dropped an answer with a text that is not valid UTF-16.");
                document = null!;
                return false;
            }

            document = JsonDocument.Parse(utf8);
            return true;
        }
        catch (JsonException ex)
        {
            GMDebug.Log("Dropped an answer that is not JSON: " + ex.Message);
            document = null!;
            return false;
        }
    }

    private static void Complete(NetData netData, CallBackStatus status, object? data)
    {
        try
        {
            netData.CallBackFc?.Invoke(status, data);
        }
        catch (Exception ex)
        {
            // One faulty caller must not stop the answers of the others.
            Log.Fault(ex, $"The callback of '{netData}' failed: {ex.Message}");
        }
    }

    private void Process(string text)
    {
        if (string.IsNullOrEmpty(text) || !TryParse(text, out var document))
        {
            return;
        }

        NetData? netData;
        bool failure;
        NetValue? refusal = null;
        using (document)
        {
            failure = IsFailure(document.RootElement);
            if (!failure && CheckIsArray(document.RootElement))
            {
                return;
            }

            netData = Match(document.RootElement, failure);
            if (failure)
            {
                refusal = Refusal(document.RootElement);
            }
        }

        if (netData is null)
        {
            return;
        }

        m_commandList.Remove(GetKey(netData));
        if (failure)
        {
            Complete(netData, CallBackStatus.CALL_FALIED, refusal);
        }
        else
        {
            Complete(netData, CallBackStatus.CALL_SUCCESS, netData.ResponseData);
        }
    }

    private NetData? Match(JsonElement root, bool failure)
    {
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty(NetData.ROOT_NAME, out var message)
            || message.ValueKind != JsonValueKind.Object)
        {
            GMDebug.Log("Dropped an answer without a response envelope.");
            return null;
        }

        var command = ReadText(message, NetData.ACTION_NAME);
        if (string.IsNullOrEmpty(command))
        {
            command = ReadText(message, NetData.ACTION_NAME2);
        }

        if (string.IsNullOrEmpty(command))
        {
            return null;
        }

        var timestamp = ReadText(message, NetData.TIME_NAME);
        var key = string.IsNullOrEmpty(timestamp) ? command : command + "_" + timestamp;
        if (!m_commandList.TryGetValue(key, out var netData)
            && !(m_commandList.TryGetValue(command, out netData) && EchoesIndex(netData, timestamp)))
        {
            return null;
        }

        if (failure)
        {
            return netData;
        }

        var data = message.TryGetProperty(NetData.NET_DATA, out var element) && element.ValueKind != JsonValueKind.Null
            ? element.GetRawText()
            : string.Empty;
        // An answer that does not fit its record is dropped; the request then ends by its time-out.
        return CommandDelegate.Delegate.ExecuteCommand(netData, data) ? netData : null;
    }

    // "time" waits under its bare name; a server that echoes the number in its envelope still answers it.
    private static bool EchoesIndex(NetData? netData, string timestamp) =>
        netData is not null && string.Equals(netData.Index.ToString(CultureInfo.InvariantCulture), timestamp, StringComparison.Ordinal);

    private static string ReadText(JsonElement message, string name)
    {
        if (!message.TryGetProperty(name, out var element))
        {
            return string.Empty;
        }

        return element.ValueKind switch
        {
            JsonValueKind.String => element.GetString() ?? string.Empty,
            JsonValueKind.Number => element.GetRawText(),
            _ => string.Empty,
        };
    }
}
