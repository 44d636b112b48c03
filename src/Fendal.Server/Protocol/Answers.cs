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

    public static string Text(string value) => Write(w => w.WriteString("value", value));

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
