using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Fendal.Data;

namespace Fendal.Server.Protocol;

/// <summary>One decoded "requestMsg": the client's envelope with its data object.</summary>
internal sealed class RequestEnvelope : IDisposable
{
    private static readonly JsonDocumentOptions s_Options = new() { MaxDepth = 64 };
    private readonly JsonDocument m_Document;

    private RequestEnvelope(JsonDocument document, string command, string timestamp, string playerId, string deviceId, JsonElement data)
    {
        m_Document = document;
        Command = command;
        Timestamp = timestamp;
        PlayerId = playerId;
        DeviceId = deviceId;
        Data = data;
    }

    public string Command { get; }

    /// <summary>The request's sequence number as text, echoed in the answer.</summary>
    public string Timestamp { get; }

    public string PlayerId { get; }

    public string DeviceId { get; }

    /// <summary>The data object (an empty object when the request had none).</summary>
    public JsonElement Data { get; }

    /// <summary>Restores the client's "#[" to "]" and reads the envelope; the error says why it was refused.</summary>
    public static bool TryParse(string message, [NotNullWhen(true)] out RequestEnvelope? envelope, [NotNullWhen(false)] out string? error)
    {
        envelope = null;
        error = null;
        var utf8 = Encoding.UTF8.GetBytes(message.Replace("#[", "]", StringComparison.Ordinal));
        JsonDocument document;
        try
        {
            if (!JsonTexts.AreValid(utf8, s_Options.MaxDepth))
            {
                error = "requestMsg holds a text that is not valid UTF-16";
                return false;
            }

            document = JsonDocument.Parse(utf8, s_Options);
        }
        catch (JsonException)
        {
            error = "requestMsg is not JSON";
            return false;
        }

        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !TryText(root, "command", out var command, out error)
            || !TryText(root, "timestamp", out var timestamp, out error)
            || !TryText(root, "playerId", out var playerId, out error)
            || !TryText(root, "deviceId", out var deviceId, out error))
        {
            document.Dispose();
            error ??= "requestMsg is not an object";
            return false;
        }

        JsonElement data;
        if (!root.TryGetProperty("data", out data) || data.ValueKind == JsonValueKind.Null)
        {
            data = s_EmptyObject.RootElement;
        }
        else if (data.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            error = "data is not an object";
            return false;
        }

        envelope = new RequestEnvelope(document, command, timestamp, playerId, deviceId, data);
        return true;
    }

    /// <summary>An integer member of the data object; false for a missing member, another type or a number out of range.</summary>
    public bool TryGetInt(string name, out int value)
    {
        value = 0;
        return Data.TryGetProperty(name, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    /// <summary>A text member of the data object; a missing or null one is empty, another type is refused.</summary>
    public bool TryGetText(string name, int maxLength, out string value)
    {
        value = string.Empty;
        if (!Data.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (element.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = element.GetString() ?? string.Empty;
        return value.Length <= maxLength;
    }

    public void Dispose() => m_Document.Dispose();

    private static readonly JsonDocument s_EmptyObject = JsonDocument.Parse("{}");

    private static bool TryText(JsonElement root, string name, out string value, out string? error)
    {
        error = null;
        value = string.Empty;
        if (!root.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                value = element.GetString() ?? string.Empty;
                break;
            case JsonValueKind.Number when element.TryGetInt64(out var number):
                value = number.ToString(CultureInfo.InvariantCulture);
                break;
            default:
                error = name + " is not a text";
                return false;
        }

        if (value.Length > 256)
        {
            error = name + " is too long";
            return false;
        }

        return true;
    }
}
