using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>The identity kept for the next start.</summary>
public sealed class LoginInfo : IJsonOnDeserialized
{
    public string playerId = string.Empty;

    public string mOpenId = string.Empty;

    public string mName = string.Empty;

    public string mHeadUrl = string.Empty;

    /// <summary>The WeChat side's one-time code for <see cref="mOpenId"/>, sent with a login; absent from the JSON when null.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? mAuthCode;

    void IJsonOnDeserialized.OnDeserialized()
    {
        playerId ??= string.Empty;
        mOpenId ??= string.Empty;
        mName ??= string.Empty;
        mHeadUrl ??= string.Empty;
    }
}
