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
    private bool m_WaitingForRecord;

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
        mTimeText?.Value = FormatAway(Minutes);
        PlayAnimator("Panel", "OfflineIn");

        // Opened by hand before the loading screen has the player's record: the reward waits for the record.
        m_WaitingForRecord = !PlayerService.HasInstance || !PlayerService.Instance.IsLoaded;
        ShowReward();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_WaitingForRecord && PlayerService.HasInstance && PlayerService.Instance.IsLoaded)
        {
            m_WaitingForRecord = false;
            ShowReward();
        }
    }

    private void ShowReward()
    {
        totalGod = m_WaitingForRecord ? 0d : ComputeReward(Minutes);
        mGoldText?.Value = "+" + MathUtils.GetFormatData(totalGod);
        if (!m_WaitingForRecord)
        {
            GameEntry.SDK.OnEvent(120001);
        }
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

        var product = RewardProduct(record);
        var total = OfflineReward.Compute(product, minutes, capSeconds, tiers ?? []);
        Log.Info("离线收益,产量：" + product.ToString(CultureInfo.InvariantCulture));
        Log.Info("离线收益,总金币：" + total.ToString(CultureInfo.InvariantCulture));
        return total;
    }

    // The board publishes the reward unit when it places an animal; before it has (a board of boxes only, or this
    // screen opened first) the same unit comes from the table, so the reward does not drop to nothing.
    private static double RewardProduct(GMUserData record)
    {
        var node = GameEntry.DataNode;
        if (node.HasData("RewardProduct"))
        {
            return node.GetData<double>("RewardProduct");
        }

        return GameEntry.DataTable.GetDataTable<GMEnemyInfo>()?.GetDataRow(record.UnluckMaxLevel)?.Product ?? 0d;
    }

    // Pays once per opening, then closes and shows the toast.
    private void Pay(double gold)
    {
        if (m_Paid || m_WaitingForRecord)
        {
            return;
        }

        m_Paid = true;
        PlayerService.Instance.AddGold(gold);
        if (mGoldText is { } text && gold > 0)
        {
            GameEntry.GodNum.FlyCoins(text.SceneObject, GodNumComponent.CoinsPerReward);
        }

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
