using System.Net;
using System.Text.Json;

namespace Fendal.Game.Tests;

/// <summary>One request as the transport saw it.</summary>
internal sealed record SentRequest(string Method, string Url, string ContentType, string Body)
{
    /// <summary>The body decoded as a whole, as the server does: "requestMsg=" and the envelope.</summary>
    public string Decoded => WebUtility.UrlDecode(Body);

    /// <summary>The envelope with the wire's "#[" turned back into "]".</summary>
    public string Envelope => Decoded["requestMsg=".Length..].Replace("#[", "]", StringComparison.Ordinal);

    /// <summary>The command's name; empty for a request that carries no command (a picture's download).</summary>
    public string Command => Decoded.StartsWith("requestMsg=", StringComparison.Ordinal) ? Member("command") : string.Empty;

    public string Timestamp => Member("timestamp");

    public string Member(string name)
    {
        using var document = JsonDocument.Parse(Envelope);
        return document.RootElement.GetProperty(name).GetString() ?? string.Empty;
    }

    /// <summary>A server answer to this request: the envelope with the echoed number and the data object.</summary>
    public Reply Answer(string data) => Reply.Json(
        "{\"responseMsg\":{\"command\":\"" + Command + "\",\"timestamp\":\"" + Timestamp + "\",\"data\":" + data + "}}");
}
