using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The offline earnings, opened with the boxed minutes away: the reward of those minutes under the offline cap,
/// taken once, or three times over by watching a video. Closing it gives the reward up.
/// </summary>
public sealed class OfflineForm : UGuiForm
{
    public const string VideoPlace = "Offline";

    public const string TakenTip = "金币领取成功";

    public const string VideoFailedTip = "视频播放失败";

    /// <summary>The reward of this opening.</summary>
    public double totalGod;

    // Counts openings, so a video answer that arrives after the screen closed (or opened again) pays nothing.
    private int m_Opening;
    private bool m_Paid;

    public Text? mGoldText { get; private set; }

    /// <summary>How long the player was away, for the player to read.</summary>
    public Text? mTimeText { get; private set; }

    /// <summary>The minutes of this opening.</summary>
    public int Minutes { get; private set; }

    /// <summary>The minutes as the screen shows them: hours and minutes, or minutes alone under an hour.</summary>
    public static string FormatAway(int minutes) =>
        minutes >= 60
            ? string.Format(CultureInfo.InvariantCulture, "离线 {0} 小时 {1} 分钟", minutes / 60, minutes % 60)
            : string.Format(CultureInfo.InvariantCulture, "离线 {0} 分钟", minutes);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Opening++;
        m_Paid = false;
        if (userData is not int minutes)
        {
            Log.Warning("Offline screen opened without its minutes ('{0}').", userData ?? "null");
            minutes = 0;
        }

        Minutes = Math.Max(minutes, 0);
        totalGod = ComputeReward(Minutes);
        mGoldText?.Value = "+" + MathUtils.GetFormatData(totalGod);
        mTimeText?.Value = FormatAway(Minutes);
        PlayAnimator("Panel", "OfflineIn");
        GameEntry.SDK.OnEvent(120001);
    }

    private static double ComputeReward(int minutes)
    {
        var record = PlayerService.Instance.UserData;
        if (record.OfflineLevel == 0)
        {
            record.OfflineLevel = 1;
        }

        var capSeconds = 0;
        if (GameEntry.DataTable.GetDataTable<GMOfflineUpgradeInfo>()?.GetDataRow(record.OfflineLevel) is { } cap)
        {
            capSeconds = cap.TimeSecond;
        }
        else
        {
            Log.Warning("Can not find offline level '{0}'.", record.OfflineLevel);
        }

        var tiers = GameEntry.DataTable.GetDataTable<GMOfflineInfo>()?.GetAllDataRows();
        if (tiers is null || tiers.Count == 0)
        {
            Log.Warning("The offline rate table has no rows.");
        }

        var product = GameEntry.DataNode.GetData<double>("RewardProduct");
        var total = OfflineReward.Compute(product, minutes, capSeconds, tiers ?? []);
        Log.Warning("离线收益,产量：" + product.ToString(CultureInfo.InvariantCulture));
        Log.Warning("离线收益,总金币：" + total.ToString(CultureInfo.InvariantCulture));
        return total;
    }

    // Pays once per opening, then closes and shows the toast.
    private void Pay(double gold)
    {
        if (m_Paid)
        {
            return;
        }

        m_Paid = true;
        PlayerService.Instance.AddGold(gold);
        Close();
        HomeLinks.OpenUIForm(UIFormId.TipForm, TakenTip);
    }

    [BoundByName]
    private void GetGold()
    {
        PlayUISound(7);
        Pay(totalGod);
        GameEntry.SDK.OnEvent(120002, "1");
    }

    [BoundByName]
    private void OnVideoGetGoldx3()
    {
        PlayUISound(1);
        var opening = m_Opening;
        GameEntry.SDK.ShowAD(1, VideoPlace,
            () =>
            {
                if (opening == m_Opening)
                {
                    Pay(3 * totalGod);
                }
            },
            () => HomeLinks.OpenUIForm(UIFormId.TipForm, VideoFailedTip));
        GameEntry.SDK.OnEvent(120002, "3");
    }

    [BoundByName]
    private void OnCloseForm()
    {
        PlayUISound(1);
        m_Paid = true;
        Close();
    }
}
