using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>The server's answer to the login command.</summary>
public sealed class GMLoginData : IJsonOnDeserialized
{
    public string mPlayerId = string.Empty;

    public string mOpenId = string.Empty;

    public string mName = string.Empty;

    public string mHeadUrl = string.Empty;

    /// <summary>1 when the server has no record for this player.</summary>
    public int mNewUser;

    /// <summary>The red-envelope balance held by the server.</summary>
    public int mMoney;

    public int mNewPlayerCooh1;

    public int mNewPlayerCooh2;

    public int mDailyCooh;

    void IJsonOnDeserialized.OnDeserialized()
    {
        mPlayerId ??= string.Empty;
        mOpenId ??= string.Empty;
        mName ??= string.Empty;
        mHeadUrl ??= string.Empty;
    }
}
