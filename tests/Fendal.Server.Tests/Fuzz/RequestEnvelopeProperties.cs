/*
 * Generates request bodies with FsCheck and checks that texts escaped the client's way read back
 * as themselves, and that arbitrary or damaged bodies pass through ServerTargets.RequestBody
 * without an exception. The round trip writes JSON with Envelope, turns "]" into "#[",
 * form-escapes the whole body, then reads it with FormBody.FindRequestMessage and
 * RequestEnvelope.TryParse. The damaged bodies are mutations of the "request-body" corpus.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Fendal.Fuzz;
using Fendal.Server.Protocol;
using FsCheck;
using FsCheck.Xunit;

namespace Fendal.Server.Tests.Fuzz;

/// <summary>The command endpoint's reading of a request body under generated envelopes and damaged bodies.</summary>
public class RequestEnvelopeProperties
{
    /// <summary>
    /// Must hold at least one seed, since the damaged-body property takes its index modulo the
    /// length.
    /// </summary>
    private static readonly byte[][] s_Seeds = FuzzInputs.Corpus("request-body");

    // As the client writes texts: '#' escaped, so "#[" on the wire only ever stands for "]".
    private static readonly JavaScriptEncoder s_ClientEncoder = CreateClientEncoder();

    /// <summary>
    /// Texts of any characters, escaped as the client escapes a whole body (JSON, "]" as "#[", then form escaping),
    /// read back to themselves; a lone surrogate, which UTF-8 cannot carry, arrives as U+FFFD.
    /// </summary>
    [Property(MaxTest = 500)]
    public void ClientWrittenBodies_ReadBackToTheirTexts(string command, string playerId, string name, int value)
    {
        // FsCheck also generates null strings; null counts as the empty text here and in Truncate.
        command ??= string.Empty;
        playerId = Truncate(playerId);
        name = Truncate(name);
        var message = Envelope(command.Length > 256 ? command[..256] : command, playerId, name, value);

        // The bracket replacement has to come before the form escaping: afterwards a "]" would
        // already be "%5d" and would not be found.
        var found = FormBody.FindRequestMessage(EscapeForm("requestMsg=" + message.Replace("]", "#[", StringComparison.Ordinal)));

        Assert.True(RequestEnvelope.TryParse(found!, out var envelope, out _, out var error), error);
        using (envelope)
        {
            // The cut at 256 can split a surrogate pair, so the expected text takes the same cut
            // and then passes through Storable.
            Assert.Equal(Storable(command.Length > 256 ? command[..256] : command), envelope.Command);
            Assert.Equal(Storable(playerId), envelope.PlayerId);
            Assert.True(envelope.TryGetText("mName", 256, out var readName));
            Assert.Equal(Storable(name), readName);
            Assert.True(envelope.TryGetInt("value", out var readValue));
            Assert.Equal(value, readValue);
        }
    }

    [Property(MaxTest = 300)]
    public void AnyBody_IsReadOrRefused_NeverThrows(string body) => ServerTargets.RequestBody(Encoding.UTF8.GetBytes(body ?? string.Empty));

    /// <summary>
    /// The edit count runs from 1 to 8: 7 edits give 1 + 7 = 8, and 8 edits give 1 + 0 = 1.
    /// </summary>
    [Property(MaxTest = 10000)]
    public void DamagedBodies_AreReadOrRefused_NeverThrow(NonNegativeInt seed, int number, PositiveInt edits) =>
        ServerTargets.RequestBody(Mutations.Mutate(s_Seeds[seed.Get % s_Seeds.Length], number, 1 + (edits.Get % 8)));

    private static string Envelope(string command, string playerId, string name, int value)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, because disposing the writer flushes the
        // last JSON bytes into it.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = s_ClientEncoder }))
        {
            writer.WriteStartObject();
            writer.WriteString("command", command);
            writer.WriteString("timestamp", "1");
            writer.WriteStartObject("data");
            writer.WriteString("mName", name);
            writer.WriteNumber("value", value);
            writer.WriteEndObject();
            writer.WriteString("deviceId", "device-1");
            writer.WriteString("playerId", playerId);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // The client's form escaping: UTF-8, a space as '+', everything else outside plain ASCII as %xx.
    private static string EscapeForm(string text)
    {
        var escaped = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == ' ')
            {
                // A real '+' is in the reserved list below and goes out as "%2b", so it stays
                // distinct from a space.
                escaped.Append('+');
            }
            else if (b is < 32 or > 126 || "@&;:<>=?\"'/\\!#%+$,{}|^[]`".Contains((char)b, StringComparison.Ordinal))
            {
                escaped.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append((char)b);
            }
        }

        return escaped.ToString();
    }

    private static string Truncate(string? text) => text is null ? string.Empty : text.Length > 64 ? text[..64] : text;

    private static string Storable(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    private static JavaScriptEncoder CreateClientEncoder()
    {
        var characters = new TextEncoderSettings(UnicodeRanges.All);
        characters.ForbidCharacter('#');
        return JavaScriptEncoder.Create(characters);
    }
}
