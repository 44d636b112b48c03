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

    /// <summary>The installation's secret, sent with a login; absent from the JSON when null.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? mDeviceSecret;

    /// <summary>1 when the device lost every local copy of its record and asks for its own account by its secret; absent from the JSON when 0.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int mRestore;

    /// <summary>
    /// What a login sends: this identity with the one-time code and the installation's secret. A copy, so that
    /// neither is ever kept with the identity in the settings.
    /// </summary>
    public LoginInfo ForLogin(string? authCode, string? deviceSecret, bool restore = false) => new()
    {
        playerId = playerId,
        mOpenId = mOpenId,
        mName = mName,
        mHeadUrl = mHeadUrl,
        mAuthCode = string.IsNullOrEmpty(authCode) ? null : authCode,
        mDeviceSecret = string.IsNullOrEmpty(deviceSecret) ? null : deviceSecret,
        mRestore = restore ? 1 : 0,
    };

    void IJsonOnDeserialized.OnDeserialized()
    {
        playerId ??= string.Empty;
        mOpenId ??= string.Empty;
        mName ??= string.Empty;
        mHeadUrl ??= string.Empty;

        // Earlier versions kept the used code in the settings; it is dropped at the next save.
        mAuthCode = null;
        mDeviceSecret = null;
        mRestore = 0;
    }
}
