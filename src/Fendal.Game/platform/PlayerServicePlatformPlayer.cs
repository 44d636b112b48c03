namespace Fendal;

/// <summary>The player service as the SDK's <see cref="IPlatformPlayer"/>: login info, login data and the live record.</summary>
public sealed class PlayerServicePlatformPlayer : IPlatformPlayer
{
    public static PlayerServicePlatformPlayer Shared { get; } = new();

    /// <summary>Login data exists once the server's login answer gave this player an id.</summary>
    public bool HasLoginData => !string.IsNullOrEmpty(PlayerService.Instance.LoginData.mPlayerId);

    public bool GameShake => PlayerService.Instance.UserData.GameShake;

    public void SaveLoginInfo(string openId, string headUrl, string name)
    {
        var service = PlayerService.Instance;

        // The first of the login's writes: what the three held is kept until the server takes or refuses the open id.
        service.BeginWeChat(openId);
        var info = service.GetLoginInfo;
        info.mOpenId = openId;
        info.mHeadUrl = headUrl;
        info.mName = name;
        service.SaveLoginInfo();
    }

    public void SaveLoginData(string openId, string headUrl, string name)
    {
        var service = PlayerService.Instance;
        var data = service.LoginData;
        data.mOpenId = openId;
        data.mHeadUrl = headUrl;
        data.mName = name;
        service.SaveLoginData();
    }

    public void SetRecordIdentity(string openId, string headUrl, string name)
    {
        var record = PlayerService.Instance.UserData;
        record.PlayerIcon = headUrl;
        record.PlayerName = name;
        record.OpenId = openId;
    }
}
