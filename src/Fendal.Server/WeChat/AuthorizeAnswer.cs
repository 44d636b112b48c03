using System.Text.Json.Serialization;

namespace Fendal.Server.WeChat;

/// <summary>The authorisation endpoint's answer.</summary>
internal sealed record AuthorizeAnswer(
    [property: JsonPropertyName("openid")] string OpenId,
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("expires_in")] int ExpiresIn);
