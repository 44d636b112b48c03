using System.Buffers;
using System.Net;
using System.Text.Unicode;

namespace Fendal.Server.Protocol;

/// <summary>
/// Finds "requestMsg" in a form body. The game escapes the whole body, the "=" after the field name included,
/// so the body is decoded as a whole first; an ordinary form (name=value pairs joined by "&amp;") reads too.
/// </summary>
internal static class FormBody
{
    private const string FieldName = "requestMsg";
    private static readonly SearchValues<byte> s_special = SearchValues.Create("%+["u8);

    /// <summary>
    /// The game's body in one pass over its bytes: percent escapes and "+" decoded and every "#[" turned back into
    /// "]", into <paramref name="output"/> (at least as long as the body). False when the body is not the game's
    /// whole-body form or is not whole UTF-8 before or after decoding: <see cref="FindRequestMessage"/> then reads
    /// it as text, which replaces broken bytes the way it always has.
    /// </summary>
    public static bool TryDecodeGameBody(ReadOnlySpan<byte> body, Span<byte> output, out int start, out int length)
    {
        start = FieldName.Length + 1;
        length = 0;
        if (!Utf8.IsValid(body))
        {
            return false;
        }

        var n = 0;
        var i = 0;
        var escapedHigh = false;
        while (i < body.Length)
        {
            // Plain runs are copied whole; only "%", "+" and "[" need a look.
            var run = body[i..].IndexOfAny(s_special);
            if (run != 0)
            {
                var plain = run < 0 ? body[i..] : body.Slice(i, run);
                plain.CopyTo(output[n..]);
                n += plain.Length;
                i += plain.Length;
                continue;
            }

            var b = body[i++];
            if (b == (byte)'+')
            {
                b = (byte)' ';
            }
            else if (b == (byte)'%' && i < body.Length - 1 && HexValue(body[i]) is var high and >= 0 && HexValue(body[i + 1]) is var low and >= 0)
            {
                b = (byte)((high << 4) | low);
                escapedHigh |= b >= 0x80;
                i += 2;
            }

            // The client writes every "]" as "#["; "##[" leaves one "#", as a left-to-right replacement does.
            if (b == (byte)'[' && n > 0 && output[n - 1] == (byte)'#')
            {
                output[n - 1] = (byte)']';
                continue;
            }

            output[n++] = b;
        }

        // Valid input stays valid while only ASCII bytes are put in: only an escape of a byte above 0x7F can break it.
        if (n < start || !output[..start].SequenceEqual("requestMsg="u8) || (escapedHigh && !Utf8.IsValid(output[..n])))
        {
            return false;
        }

        length = n - start;
        return true;
    }

    public static string? FindRequestMessage(string body)
    {
        var decoded = WebUtility.UrlDecode(body);
        if (decoded.StartsWith(FieldName + "=", StringComparison.Ordinal))
        {
            return decoded[(FieldName.Length + 1)..];
        }

        foreach (var pair in body.Split('&'))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0 && string.Equals(WebUtility.UrlDecode(pair[..equals]), FieldName, StringComparison.Ordinal))
            {
                return WebUtility.UrlDecode(pair[(equals + 1)..]);
            }
        }

        return null;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
