using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Tells the server about a WeChat account bound during play. The server binds an open id only at a login that
/// carries the WeChat side's one-time code, and refuses a cash-out without one; so after the bridge's login the
/// game logs in again with the code, and takes the open id the server answers as the truth. Unless the server holds
/// it, the identity the bridge wrote is taken back from the login info, the login data and the record.
/// </summary>
internal static class WeChatBinding
{
    public const string FailedTip = "绑定微信失败，请稍后再试";

    public const string OtherAccountTip = "该微信已绑定其他账号";

    /// <summary>Sends the login; <paramref name="done"/> gets whether the server now holds the open id for this player.</summary>
    public static void Confirm(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var player = PlayerService.Instance;
        var info = player.GetLoginInfo;
        if (string.IsNullOrEmpty(info.mOpenId))
        {
            player.EndWeChat(bound: false);
            done(false);
            return;
        }

        var request = info.ForLogin(GameEntry.SDK.GetWeChatAuthCode(info.mOpenId), GameEntry.SDK.GetDeviceSecret());
        var playerId = player.LoginData.mPlayerId;
        GameEntry.UI.OpenUIForm(UIFormId.NetLoadingForm);
        player.SendCommand(new NetData(Constant.NetKey.PlayerLogin, request, (status, data) =>
        {
            var bound = false;
            if (status == CallBackStatus.CALL_SUCCESS && data is GMLoginData answer)
            {
                bound = Take(player, playerId, answer);
            }
            else
            {
                HomeLinks.OpenUIForm(UIFormId.TipForm, FailedTip);
            }

            // What the bridge wrote stays only when the server holds it; otherwise it is taken back everywhere.
            player.EndWeChat(bound);
            done(bound);
            GameEntry.Event.Fire(player, new UIEventArgs(UIEventType.NetLoadingEnd));
        }));
    }

    private static bool Take(PlayerService player, string playerId, GMLoginData answer)
    {
        if (!string.IsNullOrEmpty(playerId) && !string.Equals(answer.mPlayerId, playerId, StringComparison.Ordinal))
        {
            // The open id belongs to another account; switching accounts in the middle of a run would mix two records.
            Log.Warning("The WeChat account belongs to player '{0}'; this run stays with '{1}'.", answer.mPlayerId, playerId);
            HomeLinks.OpenUIForm(UIFormId.TipForm, OtherAccountTip);
            return false;
        }

        if (string.IsNullOrEmpty(answer.mOpenId))
        {
            Log.Warning("The server did not bind the WeChat account.");
            HomeLinks.OpenUIForm(UIFormId.TipForm, FailedTip);
            return false;
        }

        var login = player.LoginData;
        login.mOpenId = answer.mOpenId;
        login.mMoney = answer.mMoney;
        login.mNewPlayerCooh1 = answer.mNewPlayerCooh1;
        login.mNewPlayerCooh2 = answer.mNewPlayerCooh2;
        login.mDailyCooh = answer.mDailyCooh;
        player.SaveLoginData();
        GameEntry.Event.Fire(player, new UIEventArgs(UIEventType.UpdateHB));
        return true;
    }
}
