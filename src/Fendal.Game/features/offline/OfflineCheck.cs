using System.Globalization;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The once-per-run offline check: when the stored stamp is more than a minute behind the server clock, the offline
/// screen opens with the whole minutes away; the stamp is renewed either way.
/// </summary>
public static class OfflineCheck
{
    public const string PendingKey = "play.needOffLine";

    /// <summary>Runs the check when it is still pending in this run and the server's time is known.</summary>
    public static void Run()
    {
        var node = GameEntry.DataNode;
        if (node is null || !node.GetData<bool>(PendingKey) || !PlayerService.HasInstance)
        {
            return;
        }

        if (!GMTimeUtils.IsNetTime)
        {
            // Stays pending: a later return to the game tries again.
            Log.Warning("离线收益,网络时间错误");
            return;
        }

        node.SetData(PendingKey, false);
        Log.Info("离线收益，需要离线");
        var player = PlayerService.Instance;
        var stamp = player.UserData.OfflineTime;
        if (!string.IsNullOrEmpty(stamp))
        {
            OpenForStamp(stamp);
        }

        player.OfflineTime = GMTimeUtils.IsNetTime ? GMTimeUtils.CurrentNetTimeText : string.Empty;
        Log.Info("离线收益，重新设置离线时间");
    }

    private static void OpenForStamp(string stamp)
    {
        // An unreadable stamp would read as 1970 and pay the whole cap for nothing.
        if (!GMTimeUtils.TryParseTimeText(stamp, out _))
        {
            Log.Warning("Offline stamp '{0}' can not be read; no offline reward.", stamp);
            return;
        }

        var last = GMTimeUtils.GetConvertIntDateTime(stamp);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "离线收益，上次离线时间：{0}", last));
        var now = GMTimeUtils.CurrentNetTime;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "离线收益，当前时间：{0}", now));
        var seconds = (long)(now - last).TotalSeconds;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "离线收益，离线秒数：{0}", seconds));
        if (seconds > 60)
        {
            HomeLinks.OpenUIForm(UIFormId.OfflineForm, (int)Math.Min(seconds / 60, int.MaxValue));
        }
    }
}
