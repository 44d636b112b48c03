namespace Fendal;

/// <summary>
/// What <see cref="SDKComponent"/> reads and writes of the player: the WeChat identity after a login and the
/// vibration setting. The player service sets itself (or an adapter) as <see cref="SDKComponent.Player"/> when it
/// starts, so the bridge does not depend on how the record is kept.
/// </summary>
public interface IPlatformPlayer
{
    /// <summary>Whether login data from the server exists (the login command has answered).</summary>
    bool HasLoginData { get; }

    /// <summary>The record's vibration switch.</summary>
    bool GameShake { get; }

    /// <summary>Stores the identity in the login info kept for the next start, and saves it.</summary>
    void SaveLoginInfo(string openId, string headUrl, string name);

    /// <summary>Copies the identity into the login data and saves it; only called when <see cref="HasLoginData"/>.</summary>
    void SaveLoginData(string openId, string headUrl, string name);

    /// <summary>Writes the identity into the player record as player icon, player name and open id.</summary>
    void SetRecordIdentity(string openId, string headUrl, string name);
}
