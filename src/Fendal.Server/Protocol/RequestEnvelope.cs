using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Fendal.Server.Protocol;

/// <summary>One decoded "requestMsg": the client's envelope with its data object.</summary>
internal sealed class RequestEnvelope : IDisposable
{
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 64 };
    private readonly JsonDocument _document;

    // The pooled bytes the document reads from, returned when the envelope is disposed.
    private byte[]? _pooled;

    private static readonly byte[] s_emptyObjectUtf8 = "{}"u8.ToArray();

    private RequestEnvelope(JsonDocument document, byte[]? pooled, string command, string timestamp, string playerId, string deviceId, string requestKey, JsonElement data, ReadOnlyMemory<byte> dataUtf8)
    {
        _document = document;
        _pooled = pooled;
        Command = command;
        Timestamp = timestamp;
        PlayerId = playerId;
        DeviceId = deviceId;
        RequestKey = requestKey;
        Data = data;
        DataUtf8 = dataUtf8;
    }

    public string Command { get; }

    /// <summary>The request's sequence number as text, echoed in the answer.</summary>
    public string Timestamp { get; }

    public string PlayerId { get; }

    public string DeviceId { get; }

    /// <summary>"requestKey": unique per request of one player (the client sends run id and sequence); empty when absent.</summary>
    public string RequestKey { get; }

    /// <summary>The data object (an empty object when the request had none).</summary>
    public JsonElement Data { get; }

    /// <summary>
    /// The data object's bytes exactly as the client sent them (after the "#[" restoration), in the request's own
    /// buffer: valid until the envelope is disposed.
    /// </summary>
    public ReadOnlyMemory<byte> DataUtf8 { get; }

    /// <summary>
    /// Restores the client's "#[" to "]" and reads the envelope; on a refusal, the code and the reason. Text that
    /// is not whole UTF-16 (a lone surrogate, raw or escaped, anywhere in the message) is bad data: it could not be
    /// written back or stored.
    /// </summary>
    public static bool TryParse(string message, [NotNullWhen(true)] out RequestEnvelope? envelope, out ErrorCode code, [NotNullWhen(false)] out string? error)
    {
        byte[] utf8;
        try
        {
            utf8 = s_strictUtf8.GetBytes(message.Replace("#[", "]", StringComparison.Ordinal));
        }
        catch (EncoderFallbackException)
        {
            envelope = null;
            code = ErrorCode.BadData;
            error = "requestMsg has broken text";
            return false;
        }

        return TryParse(utf8, 0, utf8.Length, pooled: false, out envelope, out code, out error);
    }

    /// <summary>
    /// Reads the envelope from UTF-8 that already had its "#[" restored. A <paramref name="pooled"/> buffer goes back
    /// to the shared pool on a refusal, or when the envelope is disposed.
    /// </summary>
    public static bool TryParse(byte[] buffer, int start, int length, bool pooled, [NotNullWhen(true)] out RequestEnvelope? envelope, out ErrorCode code, [NotNullWhen(false)] out string? error)
    {
        var parsed = TryParseCore(buffer, start, length, pooled, out envelope, out code, out error);
        if (!parsed && pooled)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return parsed;
    }

    private static bool TryParseCore(byte[] buffer, int start, int length, bool pooled, [NotNullWhen(true)] out RequestEnvelope? envelope, out ErrorCode code, [NotNullWhen(false)] out string? error)
    {
        envelope = null;
        error = null;
        code = ErrorCode.MalformedRequest;
        var utf8 = new ReadOnlyMemory<byte>(buffer, start, length);

        // Valid UTF-8 holds no lone surrogate; only a "\u" escape can write one.
        if (utf8.Span.IndexOf("\\u"u8) >= 0)
        {
            if (!TryCheckEscapedText(utf8.Span, out var broken))
            {
                error = "requestMsg is not JSON";
                return false;
            }

            if (broken)
            {
                code = ErrorCode.BadData;
                error = "requestMsg has broken text";
                return false;
            }
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, s_options);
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
            || !TryText(root, "deviceId", out var deviceId, out error)
            || !TryText(root, "requestKey", out var requestKey, out error))
        {
            document.Dispose();
            error ??= "requestMsg is not an object";
            return false;
        }

        JsonElement data;
        ReadOnlyMemory<byte> dataUtf8 = s_emptyObjectUtf8;
        if (!root.TryGetProperty("data", out data) || data.ValueKind == JsonValueKind.Null)
        {
            data = s_emptyObject.RootElement;
        }
        else if (data.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            error = "data is not an object";
            return false;
        }
        else
        {
            dataUtf8 = Within(utf8, JsonMarshal.GetRawUtf8Value(data));
        }

        envelope = new RequestEnvelope(document, pooled ? buffer : null, command, timestamp, playerId, deviceId, requestKey, data, dataUtf8);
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

    public void Dispose()
    {
        _document.Dispose();
        if (_pooled is { } pooled)
        {
            _pooled = null;
            ArrayPool<byte>.Shared.Return(pooled);
        }
    }

    private static readonly JsonDocument s_emptyObject = JsonDocument.Parse("{}");

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// One pass of the reader over the message: false when it is not JSON; <paramref name="broken"/> when an escaped
    /// name or text holds a lone surrogate ("\ud800"). Only escaped tokens are decoded.
    /// </summary>
    private static bool TryCheckEscapedText(ReadOnlySpan<byte> utf8, out bool broken)
    {
        broken = false;
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = s_options.MaxDepth });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                {
                    // The reader refuses to decode an escaped lone surrogate.
                    try
                    {
                        reader.GetString();
                    }
                    catch (InvalidOperationException)
                    {
                        broken = true;
                        return true;
                    }
                }
            }
        }
        catch (JsonException)
        {
            return false;
        }

        return true;
    }

    /// <summary>
    /// The part of <paramref name="whole"/> that <paramref name="part"/> (a raw value of a document parsed over it,
    /// so never a copy) covers, so that the store can take it without a copy of its own.
    /// </summary>
    private static ReadOnlyMemory<byte> Within(ReadOnlyMemory<byte> whole, ReadOnlySpan<byte> part)
    {
        var offset = (nint)Unsafe.ByteOffset(ref MemoryMarshal.GetReference(whole.Span), ref MemoryMarshal.GetReference(part));
        return offset >= 0 && offset + part.Length <= whole.Length ? whole.Slice((int)offset, part.Length) : part.ToArray();
    }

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
