using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// One row of the task screen: a daily task (<see cref="type"/> 1) or an achievement (2), shown from its shared
/// record, with a claim button while the record is finished.
/// </summary>
public sealed class TaskItem
{
    public const string Icon1 = "home/home_jinbi_1";
    public const string Icon2 = "home/home_zuanshi_1";

    public Text? mTitle;
    public Text? mProgressText;
    public Image? mProgressImg;
    public Text? mRewardNum;
    public Image? mRewardIcon;
    public SceneObject? mStatus0;
    public SceneObject? mStatus1;
    public SceneObject? mStatus2;

    public int type;
    public int rewardType;
    public int rewardId;

    /// <summary>The player's record itself, not a copy: a claim changes it.</summary>
    public TaskCellData? data;

    /// <summary>One node per status, index = status.</summary>
    public SceneObject?[] mStatusNodes => [mStatus0, mStatus1, mStatus2];

    /// <summary>Whether the record's table row was found; a row without one shows no reward and pays nothing.</summary>
    public bool HasRow { get; private set; }

    /// <summary>Fills the row from its record and its table row.</summary>
    public void Init(TaskCellData data, int type)
    {
        this.data = data;
        this.type = type;
        var row = FindRow(data.mTaskId, type);
        HasRow = row is not null;
        if (row is null)
        {
            Log.Warning("Task {0} of list {1} has no table row.", data.mTaskId, type);
        }

        var target = row?.TargetNum ?? 0;
        mTitle?.Value = row?.Title ?? string.Empty;
        mProgressText?.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", data.mProgress, target);
        mProgressImg?.FillAmount = target > 0 ? Math.Clamp(data.mProgress / (float)target, 0f, 1f) : 0f;
        rewardType = row?.RewardType ?? 0;
        if (rewardType == 1)
        {
            rewardId = row!.RewardNum;
            mRewardNum?.Value = MathUtils.GetFormatData(RewardUnit() * row.RewardNum);
        }
        else
        {
            rewardId = row?.RewardId ?? 0;
            mRewardNum?.Value = (row?.RewardNum ?? 0).ToString(CultureInfo.InvariantCulture);
        }

        ShowStatus();
        UIUtils.UpdateImageInAtlas(mRewardIcon, "common", rewardType == 1 ? Icon1 : Icon2);
    }

    /// <summary>The claim: the reward screen pays, the record is marked claimed, the screen moves the row down.</summary>
    [BoundByName]
    public void OnReward()
    {
        // A second tap before the row is replaced, or a row without a table row, pays nothing.
        if (data is not { mStatus: 1 } || !HasRow)
        {
            return;
        }

        // Marked first: a reward screen already loaded opens at once and uploads the record before its claim, and
        // the server's copy is to show this task claimed.
        var id = data.mTaskId.ToString(CultureInfo.InvariantCulture);
        data.mStatus = 2;
        HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData
        {
            type = rewardType == 1 ? 5 : 6,
            level = rewardId,
            place = type == 1 ? 2 : 3,
            userData = id,
        });
        ShowStatus();
        GameEntry.Event.Fire(this, new UIEventArgs(type == 1 ? UIEventType.ReceiveTask : UIEventType.ReceiveAch, this));
        GameEntry.SDK.OnEvent(type == 1 ? 100001 : 105001, id);
        PlayerService.Instance.SaveUserDataMust();
    }

    /// <summary>
    /// The gold one reward multiple is worth: what the board last published, or, before it has published anything
    /// (no animal shown yet this run), the same value read from the animal table.
    /// </summary>
    public static double RewardUnit()
    {
        var published = GameEntry.DataNode.GetData<double>("RewardProduct");
        if (published > 0 || !PlayerService.HasInstance || !PlayerService.Instance.IsLoaded)
        {
            return published;
        }

        var level = PlayerService.Instance.UserData.UnluckMaxLevel;
        return GameEntry.DataTable.GetDataTable<GMEnemyInfo>()?.GetDataRow(level)?.Product ?? 0d;
    }

    private void ShowStatus()
    {
        var nodes = mStatusNodes;
        for (var i = 0; i < nodes.Length; i++)
        {
            nodes[i]?.SetActive(i == data?.mStatus);
        }
    }

    private static TaskRow? FindRow(int id, int type)
    {
        if (type == 1)
        {
            return GameEntry.DataTable.GetDataTable<GMTaskInfo>()?.GetDataRow(id) is { } task
                ? new TaskRow(task.Title, task.TargetNum, task.RewardType, task.RewardNum, task.RewardId)
                : null;
        }

        return GameEntry.DataTable.GetDataTable<GMAchievementInfo>()?.GetDataRow(id) is { } ach
            ? new TaskRow(ach.Title, ach.TargetNum, ach.RewardType, ach.RewardNum, ach.RewardId)
            : null;
    }

    private sealed record TaskRow(string Title, int TargetNum, int RewardType, int RewardNum, int RewardId);
}
