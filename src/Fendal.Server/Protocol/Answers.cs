using System.Buffers;
using System.Text.Json;

namespace Fendal.Server.Protocol;

/// <summary>
/// The data objects of the answers. A success never begins with an "error" member: the client takes any
/// answer whose data opens with one for a failure.
/// </summary>
internal static class Answers
{
    public static string Value(long value) => "{\"value\":" + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";

    public static string Text(string value) => IsPlain(value) ? "{\"value\":\"" + value + "\"}" : Write(w => w.WriteString("value", value));

    public static string Error(ErrorCode code, string message) => Write(w =>
    {
        w.WriteNumber("error", (int)code);
        w.WriteString("message", message);
    });

    public static string Write(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The length in bytes of the answer <see cref="WritePlainEnvelope"/> writes, or -1 when the command or the
    /// timestamp has a character the JSON writer would escape (then <see cref="Envelope"/> writes it).
    /// </summary>
    public static int PlainEnvelopeLength(string command, string? timestamp, string data)
    {
        if (!IsPlain(command) || (timestamp is not null && !IsPlain(timestamp)))
        {
            return -1;
        }

        var stamp = string.IsNullOrEmpty(timestamp) ? 0 : s_timestampName.Length + timestamp.Length + 1;
        return s_head.Length + command.Length + 1 + stamp + s_dataName.Length + System.Text.Encoding.UTF8.GetByteCount(data) + 2;
    }

    /// <summary>
    /// The same bytes as <see cref="Envelope"/>, written straight into the response: for a command and a timestamp
    /// that need no escaping (<see cref="PlainEnvelopeLength"/> said how long it is).
    /// </summary>
    public static void WritePlainEnvelope(IBufferWriter<byte> output, string command, string? timestamp, string data)
    {
        output.Write(s_head);
        WriteAscii(output, command);
        output.Write("\""u8);
        if (!string.IsNullOrEmpty(timestamp))
        {
            output.Write(s_timestampName);
            WriteAscii(output, timestamp);
            output.Write("\""u8);
        }

        output.Write(s_dataName);
        var rest = data.AsSpan();
        while (!rest.IsEmpty)
        {
            // Whole characters only: a pair that does not fit waits for the next span.
            var span = output.GetSpan(16);
            if (System.Text.Unicode.Utf8.FromUtf16(rest, span, out var read, out var written, replaceInvalidSequences: false) == OperationStatus.InvalidData)
            {
                throw new ArgumentException("The answer's data is not whole UTF-16.", nameof(data));
            }

            output.Advance(written);
            rest = rest[read..];
        }

        output.Write("}}"u8);
    }

    private static readonly byte[] s_head = "{\"responseMsg\":{\"command\":\""u8.ToArray();
    private static readonly byte[] s_timestampName = ",\"timestamp\":\""u8.ToArray();
    private static readonly byte[] s_dataName = ",\"data\":"u8.ToArray();

    // Letters, digits and "-_.:" are written as they are by any JSON writer: no escaping to match.
    private static bool IsPlain(string text) => !text.AsSpan().ContainsAnyExcept(s_plain);

    private static readonly SearchValues<char> s_plain = SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_.:");

    private static void WriteAscii(IBufferWriter<byte> output, string text)
    {
        var span = output.GetSpan(text.Length);
        System.Text.Encoding.ASCII.GetBytes(text, span);
        output.Advance(text.Length);
    }

    /// <summary>The whole answer: {"responseMsg":{"command":..,"timestamp":..,"data":..}}.</summary>
    public static byte[] Envelope(string command, string? timestamp, string data)
    {
        var buffer = new ArrayBufferWriter<byte>(data.Length + 128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("responseMsg");
            writer.WriteString("command", command);
            if (!string.IsNullOrEmpty(timestamp))
            {
                writer.WriteString("timestamp", timestamp);
            }

            writer.WritePropertyName("data");

            // Data objects are built here or were checked as JSON objects when stored.
            writer.WriteRawValue(data, skipInputValidation: true);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
