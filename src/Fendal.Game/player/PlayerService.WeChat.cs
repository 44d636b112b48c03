using Fendal.Framework;

namespace Fendal;

/// <summary>
/// A WeChat login writes its open id, picture and name into the login info, the login data and the record at once,
/// before the server has said whether it takes the open id. Until it has, what they held before is kept, and the
/// record is not uploaded; a refusal puts all of it back, so nothing of a refused account reaches the server.
/// </summary>
public sealed partial class PlayerService
{
    // The server answers a login or the command fails by its time-out; longer than this, something else is wrong,
    // and the record's progress matters more than keeping an unconfirmed name off the server.
    private const long UploadHoldMillis = 3 * CommandService.TIMEOUT;

    private WeChatAttempt? m_WeChat;
    private List<(Action? Done, Action? Failed, bool ForClaim)>? m_HeldUploads;

    /// <summary>The open id of a WeChat login the server has not answered yet; empty when none waits.</summary>
    public string WeChatWaiting => m_WeChat?.OpenId ?? string.Empty;

    /// <summary>Keeps what the login info, the login data and the record hold, before a WeChat login writes its own.</summary>
    internal void BeginWeChat(string openId)
    {
        // A second answer of the same login keeps the first one's "before": that is what a refusal returns to.
        m_WeChat ??= new WeChatAttempt(
            new Identity(loginInfo.mOpenId, loginInfo.mHeadUrl, loginInfo.mName),
            new Identity(LoginData.mOpenId, LoginData.mHeadUrl, LoginData.mName),
            new Identity(UserData.OpenId, UserData.PlayerIcon, UserData.PlayerName));
        m_WeChat.OpenId = openId ?? string.Empty;
        m_WeChat.Started = GMTimeUtils.CurrentTimeMillis();
    }

    /// <summary>
    /// The server's word on the waiting WeChat login: bound keeps what the login wrote; anything else (a refusal,
    /// another account, no answer) puts back what was there before. Held uploads then go.
    /// </summary>
    public void EndWeChat(bool bound)
    {
        if (m_WeChat is not { } attempt)
        {
            return;
        }

        m_WeChat = null;
        if (!bound)
        {
            Log.Warning("The WeChat account '{0}' is not bound; the player's identity is put back.", attempt.OpenId);
            (loginInfo.mOpenId, loginInfo.mHeadUrl, loginInfo.mName) = attempt.Info;
            SaveLoginInfo();
            var login = LoginData;
            if (new Identity(login.mOpenId, login.mHeadUrl, login.mName) != attempt.Login)
            {
                (login.mOpenId, login.mHeadUrl, login.mName) = attempt.Login;
                SaveLoginData();
            }

            var record = UserData;
            (record.OpenId, record.PlayerIcon, record.PlayerName) = attempt.Record;
            WriteLocal(onlyIfChanged: true);
            FireUI(UIEventType.WeChatRefused);
        }

        if (m_HeldUploads is { } held)
        {
            m_HeldUploads = null;
            foreach (var (done, failed, forClaim) in held)
            {
                Upload(done, failed, forClaim);
            }
        }
    }

    // An upload asked for while a WeChat login waits would carry an identity the server may refuse.
    private bool HoldUpload(Action? done, Action? failed, bool forClaim)
    {
        if (m_WeChat is not { } attempt || GMTimeUtils.CurrentTimeMillis() - attempt.Started > UploadHoldMillis)
        {
            return false;
        }

        (m_HeldUploads ??= []).Add((done, failed, forClaim));
        return true;
    }

    private readonly record struct Identity(string OpenId, string HeadUrl, string Name);

    private sealed class WeChatAttempt(Identity info, Identity login, Identity record)
    {
        public Identity Info { get; } = info;

        public Identity Login { get; } = login;

        public Identity Record { get; } = record;

        public string OpenId { get; set; } = string.Empty;

        public long Started { get; set; }
    }
}
