using System.Net;

namespace Fendal.Server.Protocol;

/// <summary>
/// Finds "requestMsg" in a form body. The game escapes the whole body, the "=" after the field name included,
/// so the body is decoded as a whole first; an ordinary form (name=value pairs joined by "&amp;") reads too.
/// </summary>
internal static class FormBody
{
    private const string FieldName = "requestMsg";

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
}
