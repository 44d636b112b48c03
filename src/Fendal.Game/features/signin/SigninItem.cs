using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// One day cell of the sign-in calendar. Its three state nodes: "Node1" not yet (button disabled), "Node2" signed,
/// "Node3" sign in now (its button starts the video). The booking goes through the record's upload.
/// </summary>
public sealed class SigninItem
{
    /// <summary>Not yet: a later day, or today's cell once today is signed.</summary>
    public const int StateNotYet = 0;

    /// <summary>Signed.</summary>
    public const int StateSigned = 1;

    /// <summary>Sign in now.</summary>
    public const int StateSignNow = 2;

    /// <summary>Place of the sign-in's video and express advertisement.</summary>
    public const string Place = "Signin";

    private readonly Action m_Changed;
    private SceneObject? m_Root;
    private Text? mNum;
    private Text? m_DayText;
    private SceneObject? m_PlainIcon;
    private SceneObject? m_ChestIcon;
    private SceneObject[]? gameObjects;
    private GMSigninInfo? m_Row;

    /// <param name="changed">runs when a sign-in is booked or given back, so the whole calendar is shown again</param>
    public SigninItem(Action changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        m_Changed = changed;
    }

    /// <summary>The row's <c>RewardNum</c>.</summary>
    public int num { get; private set; }

    /// <summary>The row's <c>Id</c>, the day number.</summary>
    public int idx { get; private set; }

    /// <summary>The state shown, or -1 while the cell has no row.</summary>
    public int State { get; private set; } = -1;

    /// <summary>Whether a sign-in of this cell waits for its video or its upload.</summary>
    public bool Busy { get; private set; }

    /// <summary>The cell's scene object, once attached.</summary>
    public SceneObject? Root => m_Root;

    /// <summary>The amount text ("+300", or the mystery chest).</summary>
    public string AmountText => mNum?.Value ?? string.Empty;

    /// <summary>
    /// The state of day <paramref name="id"/> after <paramref name="count"/> sign-ins: the cell after the last
    /// sign-in is signable unless today is signed; earlier cells of the cycle are signed, later ones not yet.
    /// </summary>
    public static int StateOf(int id, int count, bool signedToday)
    {
        var next = (Math.Max(0, count) % SigninForm.CellCount) + 1;
        if (id > next)
        {
            return StateNotYet;
        }

        if (id == next)
        {
            return signedToday ? StateNotYet : StateSignNow;
        }

        return StateSigned;
    }

    /// <summary>Whether the stored time of the last sign-in falls on today by the server clock; empty or unreadable is not today.</summary>
    public static bool SignedToday(string? signinTime)
    {
        if (string.IsNullOrWhiteSpace(signinTime))
        {
            return false;
        }

        if (!GMTimeUtils.TryParseTimeText(signinTime, out var time))
        {
            Log.Warning("Unreadable sign-in time '{0}'; today counts as not signed.", signinTime);
            return false;
        }

        return GMTimeUtils.IsToday(time);
    }

    /// <summary>Takes the cell's scene object; its nodes are looked up on first use.</summary>
    public void Attach(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        m_Root = root;
        gameObjects = null;
    }

    /// <summary>Fills the cell from its table row and the player's record.</summary>
    public void OnInit(GMSigninInfo row)
    {
        ArgumentNullException.ThrowIfNull(row);
        FindNodes();
        m_Row = row;
        idx = row.Id;
        num = row.RewardNum;
        var chest = row.RewardType == 2;
        mNum?.Value = chest ? "神秘宝箱" : "+" + row.RewardNum.ToString(CultureInfo.InvariantCulture);
        m_DayText?.Value = string.Format(CultureInfo.InvariantCulture, "第{0}天", row.Id);
        m_PlainIcon?.SetActive(!chest);
        m_ChestIcon?.SetActive(chest);
        m_Root?.SetActive(true);

        var record = PlayerService.Instance.UserData;
        // A cell whose sign-in is on its way keeps showing it as signed until the upload answers.
        ShowState(Busy ? StateSigned : StateOf(row.Id, record.SigninCount, SignedToday(record.SigninTime)));
    }

    /// <summary>A calendar cell without a table row: hidden and never signable.</summary>
    public void Clear()
    {
        m_Row = null;
        State = -1;
        m_Root?.SetActive(false);
    }

    /// <summary>The button of the sign-in-now state: a rewarded video, then the booking.</summary>
    [BoundByName]
    public void OnSignin()
    {
        GameEntry.Sound.PlayUISound(1);
        if (Busy || State != StateSignNow || m_Row is null)
        {
            return;
        }

        Busy = true;
        GameEntry.SDK.ShowAD(1, Place, OnVideoDone, OnVideoFailed);
    }

    /// <summary>
    /// Books the sign-in: the count and the time go into the record only to be uploaded, and stay there only when
    /// the upload succeeds; then the reward screen asks the server for the red envelopes.
    /// </summary>
    public void GetSignReward()
    {
        Log.Info("获取签到奖励:" + idx.ToString(CultureInfo.InvariantCulture));
        var service = PlayerService.Instance;
        var record = service.UserData;
        var oldCount = record.SigninCount;
        var oldTime = record.SigninTime;
        var newCount = oldCount + 1;
        var newTime = GMTimeUtils.CurrentNetTimeText;
        record.SigninCount = newCount;
        record.SigninTime = newTime;
        Busy = true;
        var rowId = idx;
        service.SaveUserDataMust(
            () =>
            {
                Busy = false;
                HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData
                {
                    type = 3,
                    level = rowId,
                    place = 1,
                    userData = newCount.ToString(CultureInfo.InvariantCulture),
                });
                GameEntry.Event.Fire(this, new TaskEventArgs(6));
                m_Changed();
            },
            () =>
            {
                Busy = false;

                // Give the sign-in back unless something newer replaced it meanwhile, so today stays signable.
                if (record.SigninCount == newCount && string.Equals(record.SigninTime, newTime, StringComparison.Ordinal))
                {
                    record.SigninCount = oldCount;
                    record.SigninTime = oldTime;
                    service.SaveLocalIfChanged();
                }

                GameEntry.UI.OpenUIForm(UIFormId.TipForm, "网络连接失败");
                m_Changed();
            });
        GameEntry.SDK.OnEvent(90001);
    }

    private void OnVideoDone()
    {
        ShowState(StateSigned);
        GetSignReward();
    }

    private void OnVideoFailed()
    {
        Busy = false;
        GameEntry.UI.OpenUIForm(UIFormId.TipForm, "视频播放失败");
    }

    private void ShowState(int state)
    {
        State = state;
        if (gameObjects is null)
        {
            return;
        }

        for (var i = 0; i < gameObjects.Length; i++)
        {
            gameObjects[i].SetActive(i == state);
        }

        if (Find(gameObjects[StateNotYet], "Node1Button")?.GetComponent<Button>() is { } button)
        {
            button.Interactable = false;
        }
    }

    private void FindNodes()
    {
        if (gameObjects is not null || m_Root is null)
        {
            return;
        }

        var nodes = new[] { Find(m_Root, "Node1"), Find(m_Root, "Node2"), Find(m_Root, "Node3") };
        if (nodes.Any(n => n is null))
        {
            Log.Warning("Sign-in cell '{0}' lacks its state nodes.", m_Root.Name);
            return;
        }

        gameObjects = nodes!;
        mNum = Find(m_Root, "Gold")?.GetComponent<Text>();
        m_DayText = Find(m_Root, "DayText")?.GetComponent<Text>();
        m_PlainIcon = Find(m_Root, "Icon");
        m_ChestIcon = Find(m_Root, "ChestIcon");
    }

    private static SceneObject? Find(SceneObject node, string name)
    {
        if (string.Equals(node.Name, name, StringComparison.Ordinal))
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            if (Find(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
