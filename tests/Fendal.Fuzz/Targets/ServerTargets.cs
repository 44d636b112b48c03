using System.Text;
using System.Text.Json;
using Fendal.Server.Protocol;

namespace Fendal.Fuzz;

/// <summary>The server's reading of a command request body under any input: the form field, then the envelope.</summary>
internal static class ServerTargets
{
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// A body decoded as the command endpoint decodes it: no "requestMsg", a refusal with its reason, or an envelope
    /// whose every data member reads as a text or a number or is refused, never an exception.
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

            if (!RequestEnvelope.TryParse(message, out var envelope, out var error))
            {
                Contract.That(!string.IsNullOrEmpty(error), "a refusal without a reason");
                return;
            }

            using (envelope)
            {
                Contract.That(envelope.Data.ValueKind == JsonValueKind.Object, "an envelope whose data is not an object");
                foreach (var member in envelope.Data.EnumerateObject())
                {
                    if (envelope.TryGetText(member.Name, 256, out var text))
                    {
                        Contract.That(text.Length <= 256, "a text longer than its limit");
                    }

                    _ = envelope.TryGetInt(member.Name, out _);
                }
            }
        });
    }
}
