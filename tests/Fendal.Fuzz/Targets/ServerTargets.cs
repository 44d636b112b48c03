using System.Text;
using System.Text.Json;
using Fendal.Server.Protocol;

namespace Fendal.Fuzz;

/// <summary>The server's reading of a command request body under any input: the form field, then the envelope.</summary>
internal static class ServerTargets
{
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // The data members the command handlers read as texts.
    private static readonly string[] s_TextMembers = ["playerId", "mOpenId", "mName", "mHeadUrl"];

    /// <summary>
    /// A body decoded as the command endpoint decodes it: no "requestMsg", a refusal with its reason, or an envelope
    /// whose members the handlers read come as texts or numbers or are refused, never an exception.
    /// </summary>
    public static void RequestBody(byte[] input)
    {
        Contract.WithinAllocationBudget(input.Length, () =>
        {
            string body;
            using (var reader = new StreamReader(new MemoryStream(input), s_Utf8, detectEncodingFromByteOrderMarks: false))
            {
                body = reader.ReadToEnd();
            }

            if (FormBody.FindRequestMessage(body) is not { } message)
            {
                return;
            }

            // The endpoint's byte path, where it takes the body, reads the same message and comes to the same verdict.
            var decoded = new byte[input.Length];
            var byteVerdict = (Parsed: false, Code: default(ErrorCode), Error: (string?)null);
            var bytePath = FormBody.TryDecodeGameBody(input, decoded, out var start, out var length);
            if (bytePath)
            {
                Contract.That(decoded.AsSpan(start, length).SequenceEqual(s_Utf8.GetBytes(message.Replace("#[", "]", StringComparison.Ordinal))), "the byte path decodes another message");
                byteVerdict.Parsed = RequestEnvelope.TryParse(decoded, start, length, pooled: false, out var fromBytes, out byteVerdict.Code, out byteVerdict.Error);
                fromBytes?.Dispose();
            }

            if (!RequestEnvelope.TryParse(message, out var envelope, out var code, out var error))
            {
                Contract.That(!bytePath || (!byteVerdict.Parsed && byteVerdict.Code == code && byteVerdict.Error == error), "the byte path refuses otherwise");
                Contract.That(!string.IsNullOrEmpty(error), "a refusal without a reason");
                return;
            }

            Contract.That(!bytePath || byteVerdict.Parsed, "the byte path refuses an envelope the text path reads");
            using (envelope)
            {
                Contract.That(envelope.Data.ValueKind == JsonValueKind.Object, "an envelope whose data is not an object");
                foreach (var name in s_TextMembers)
                {
                    if (envelope.TryGetText(name, 256, out var text))
                    {
                        Contract.That(text.Length <= 256, "a text longer than its limit");
                    }
                }

                _ = envelope.TryGetInt("value", out _);
                _ = envelope.Data.GetRawText();
            }
        });
    }
}
