using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The lucky wheel: six sectors from the wheel table, a weighted pick per spin, the decelerating turn with a tick
/// sound every 60 degrees, and the prize (gold or red envelopes through the reward screen, or the steal). Spins
/// are counted per half day of the server clock; spins 3 and 7 need a video, and after ten a countdown shows.
/// </summary>
public sealed class ZhuanpanForm : UGuiForm
{
    public const string VideoPlace = "Zhuanpan";
    public const string VideoFailedText = "视频播放失败";

    private readonly WheelSpin m_Spin = new();
    private int? timer;

    /// <summary>The turning part of the wheel: the disk and its sector labels.</summary>
    public SceneObject? mZhuanImg { get; private set; }

    public Text? mDescNum { get; private set; }

    public Text? mDescTime { get; private set; }

    public SceneObject? mButton1 { get; private set; }

    public SceneObject? mButton2 { get; private set; }

    public SceneObject? mTip1 { get; private set; }

    public SceneObject? mTip2 { get; private set; }

    /// <summary>Whether the wheel turns; both spin buttons and the close button ignore presses meanwhile.</summary>
    public bool playing => m_Spin.Playing;

    /// <summary>The motion of the current or last spin.</summary>
    public WheelSpin Spin => m_Spin;

    /// <summary>The sector the current or last spin picked.</summary>
    public GMZhuanpanInfo? zhuanpanInfo { get; private set; }

    private static GMUserData Record => PlayerService.Instance.UserData;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);

        // A spin that was still turning when the screen closed goes on, so its prize is still paid.
        ShowSectors();
        CheckRefreshTime();
        ApplyButtons();
        SetWheelAngle(m_Spin.ShownAngle);
        CancelTimer();
        timer = GameEntry.Timer.Repeat(1f, CheckRefreshTime);
        PlayAnimator("Panel", "ZhuanpanIn");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        CancelTimer();
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (!m_Spin.Playing)
        {
            return;
        }

        var ticks = m_Spin.Advance(elapseSeconds);
        SetWheelAngle(m_Spin.ShownAngle);
        if (ticks > 0)
        {
            PlayUISound(10);
        }

        if (!m_Spin.Playing)
        {
            GetRreward();
        }
    }

    /// <summary>Starts the count again when a new half day has begun, and shows the countdown once ten spins are spent.</summary>
    public void CheckRefreshTime()
    {
        if (!PlayerService.HasInstance)
        {
            return;
        }

        var record = Record;
        var now = GMTimeUtils.CurrentNetTime;
        if (WheelRules.IsRefreshDue(record.ZhuanpanTime, now, out var unreadable))
        {
            if (unreadable)
            {
                Log.Warning("The wheel's last refresh time '{0}' can not be read; its spins start again.", record.ZhuanpanTime);
            }

            record.ZhuanpanCout = 0;
            record.ZhuanpanTime = GMTimeUtils.ToTimeText(now);
            PlayerService.Instance.SaveUserDataMust();
            ApplyButtons();
        }

        if (WheelRules.IsSpent(record.ZhuanpanCout))
        {
            mDescTime?.Value = WheelRules.CountdownText(GMTimeUtils.GetConvertIntDateTime(record.ZhuanpanTime), now);
        }
    }

    [BoundByName]
    private void OnZhuanpan()
    {
        if (!m_Spin.Playing)
        {
            PlayZhuanpan();
        }
    }

    [BoundByName]
    private void OnVideo()
    {
        if (m_Spin.Playing)
        {
            return;
        }

        PlayUISound(1);

        // A video for a wheel that cannot be drawn would be watched for nothing.
        if (Rows() is not { } rows || WeightedDraw.Total(rows, r => r.Weight) <= 0)
        {
            Log.Warning("The wheel has nothing to draw; no video is offered.");
            return;
        }

        GameEntry.SDK.ShowAD(
            1,
            VideoPlace,
            () =>
            {
                if (!m_Spin.Playing)
                {
                    PlayZhuanpan();
                }
            },
            () => HomeLinks.OpenUIForm(UIFormId.TipForm, VideoFailedText));
    }

    [BoundByName]
    private void OnOdds()
    {
        PlayUISound(1);
        PublishedOdds.OpenWheel();
    }

    [BoundByName]
    private void OnCloseForm()
    {
        // Closing mid-turn would lose a spin already counted.
        if (m_Spin.Playing)
        {
            return;
        }

        PlayUISound(1);
        Close();
    }

    private static IReadOnlyList<GMZhuanpanInfo>? Rows() => GameEntry.DataTable.GetDataTable<GMZhuanpanInfo>()?.GetAllDataRows();

    private void PlayZhuanpan()
    {
        // The prize is drawn before anything is counted: a wheel without a prize spends nothing.
        var row = WeightedDraw.Pick("ZhuanpanInfo", Rows(), r => r.Weight, GameEntry.Random);
        if (row is null)
        {
            return;
        }

        var record = Record;
        record.ZhuanpanCout += 1;
        var count = record.ZhuanpanCout;
        PlayerService.Instance.SaveUserDataMust();
        mDescNum?.Value = WheelRules.FreeText(count);

        zhuanpanInfo = row;
        m_Spin.Start(row.Id, GameEntry.Random.Next(60));
        SetWheelAngle(m_Spin.ShownAngle);
        GameEntry.Event.Fire(this, new TaskEventArgs(4));

        if (WheelRules.IsSpent(count))
        {
            // The countdown runs from the spin that used up the half day.
            record.ZhuanpanTime = GMTimeUtils.ToTimeText(GMTimeUtils.CurrentNetTime);
            PlayerService.Instance.SaveUserDataMust();
        }

        ApplyButtons();
        GameEntry.SDK.OnEvent(110001, count.ToString(CultureInfo.InvariantCulture));
        if (count % 4 == 2)
        {
            GameEntry.SDK.OnEvent(110002);
        }

        PlayUISound(10);
    }

    private void GetRreward()
    {
        if (zhuanpanInfo is not { } row)
        {
            return;
        }

        var count = Record.ZhuanpanCout.ToString(CultureInfo.InvariantCulture);
        switch (row.RewardType)
        {
            case 1:
                HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = 5, level = row.RewardNum, place = 4, userData = count });
                break;
            case 2:
                HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = 6, level = row.RewardNum, place = 4, userData = count });
                break;
            default:
                // The steal is a win of its own; a prize paid by the reward screen gets its sound there.
                HomeLinks.OpenUIForm(UIFormId.StealForm);
                PlayUISound(7);
                break;
        }
    }

    private void ApplyButtons()
    {
        var count = PlayerService.HasInstance ? Record.ZhuanpanCout : 0;
        var spent = WheelRules.IsSpent(count);
        var video = WheelRules.NeedsVideo(count);
        mButton1?.SetActive(!video);
        mButton2?.SetActive(video);
        mTip1?.SetActive(!spent);
        mTip2?.SetActive(spent);
        if (spent)
        {
            var time = PlayerService.HasInstance ? Record.ZhuanpanTime : string.Empty;
            mDescTime?.Value = WheelRules.CountdownText(GMTimeUtils.GetConvertIntDateTime(time), GMTimeUtils.CurrentNetTime);
        }
        else
        {
            mDescNum?.Value = WheelRules.FreeText(count);
        }
    }

    // Each sector shows its prize: the icon of its kind and the table's description.
    private void ShowSectors()
    {
        for (var k = 1; k <= 6; k++)
        {
            GetObject("Sector" + k.ToString(CultureInfo.InvariantCulture))?.SetActive(false);
        }

        foreach (var row in Rows() ?? [])
        {
            var key = row.Id.ToString(CultureInfo.InvariantCulture);
            if (GetObject("Sector" + key) is not { } sector)
            {
                Log.Warning("The wheel has no sector {0}; its prize is not shown.", key);
                continue;
            }

            sector.SetActive(true);
            GetObject("SectorGold" + key)?.SetActive(row.RewardType == 1);
            GetObject("SectorHB" + key)?.SetActive(row.RewardType == 2);
            GetObject("SectorSteal" + key)?.SetActive(row.RewardType is not 1 and not 2);
            if (GetObject("SectorText" + key)?.GetComponent<Text>() is { } text)
            {
                text.Value = SectorLabel(row);
            }
        }
    }

    private static string SectorLabel(GMZhuanpanInfo row) =>
        !string.IsNullOrWhiteSpace(row.Desc) ? row.Desc : row.RewardType switch
        {
            1 => "金币",
            2 => "紫钻红包",
            _ => "偷金币",
        };

    // The sector labels turn with the disk but stay upright, since texts are drawn unrotated.
    private void SetWheelAngle(float degrees)
    {
        if (mZhuanImg is not { } wheel)
        {
            return;
        }

        wheel.Transform.LocalRotation = degrees;
        for (var k = 1; k <= 6; k++)
        {
            if (GetObject("Sector" + k.ToString(CultureInfo.InvariantCulture)) is { } sector)
            {
                sector.Transform.LocalRotation = -degrees;
            }
        }
    }

    private void CancelTimer()
    {
        if (timer is { } id)
        {
            GameEntry.Timer.Cancel(id);
            timer = null;
        }
    }
}
