using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The one reward screen: announces a new animal level, a new map, a sign-in, a task, box, wheel or steal reward, or
/// offers free gold. It pays (or asks the server for) the base reward at opening, offers one video to double it (or
/// to take the free gold), and shows its close button after a three-second countdown.
/// </summary>
public sealed class UpgradeSuccessForm : UGuiForm
{
    // The coloured amount keeps a space on either side: touching its neighbours, it runs into them.
    public const string NoticeContent1 = "解锁{0}！获得 <color='#ff4200'>{1}</color> 紫钻";
    public const string NoticeContent2 = "签到成功！获得 <color='#ff4200'>{0}</color> 紫钻";
    public const string NoticeContent3 = "金币不足！看视频可得 <color='#ff4200'>{0}</color> 金币";
    public const string NoticeContent5 = "恭喜！获得 <color='#ff4200'>{0}</color> 金币";
    public const string NoticeContent6 = "恭喜！获得 <color='#ff4200'>{0}</color> 紫钻";
    public const string NoticeContent7 = "偷到土豪！获得 <color='#ff4200'>{0}</color> 金币";
    public const string NoticeContent8 = "未偷土豪！获得 <color='#ff4200'>{0}</color> 金币";

    /// <summary>The free-gold offer the player asked for with the home screen's button: nobody is short of anything.</summary>
    public const string NoticeFreeGold = "免费金币！看视频可得 <color='#ff4200'>{0}</color> 金币";

    public const string NetErrorTip = "网络错误，领取失败!";

    /// <summary>The server refused the claim: the day's red envelopes are all claimed.</summary>
    public const string DailyLimitText = "今日紫钻已领完，明天再来吧!";

    /// <summary>The server took the claim and holds it for the operator's review.</summary>
    public const string HeldForReviewText = "紫钻审核中，审核通过后到账";

    public const string VideoErrorTip = "视频播放失败!";

    /// <summary>The source of a free-gold offer opened from the home screen's "免费金币" button.</summary>
    public const int FreeGoldButtonPlace = 8;

    /// <summary>Seconds before the close button shows.</summary>
    public const int CountdownSeconds = 3;

    private int? m_CountTimer;
    private int? m_CloseTimer;

    // Each opening gets a new serial, so an answer that arrives after the screen closed or reopened changes nothing.
    private int m_Opening;

    // A video or server command of this opening is on its way: a second tap must not pay twice.
    private bool m_Busy;
    private bool m_Closing;

    public string desName = string.Empty;
    public string numDes = "{0}";
    public int num;
    public int type;
    public int level;
    public int place;
    public int nowTime;
    public int rewardId;
    public double goldNum;

    // Whether this opening paid gold (it flies to the counter on close).
    private bool m_GoldPaid;

    // The place this opening's express advert went up under: it comes down under the same place, once.
    private string? m_AdPlace;

    public Image? mIcon { get; private set; }

    public Text? mTitle { get; private set; }

    public Text? mNum { get; private set; }

    public SceneObject? mDouble { get; private set; }

    public SceneObject? mGetGold { get; private set; }

    public SceneObject? mCloseButton { get; private set; }

    public Text? mCloseText { get; private set; }

    public RectTransform? mADTF { get; private set; }

    public Text? GetGoldTip { get; private set; }

    public SceneObject? mCoohGO { get; private set; }

    public SceneObject? mHBImg1 { get; private set; }

    public SceneObject? mGoldImg { get; private set; }

    public SceneObject? mAnimalImg1 { get; private set; }

    /// <summary>The animator the opening and closing states play on.</summary>
    public Animator? Animator { get; private set; }

    /// <summary>Whether this opening's kind and parameter were known, so that a reward was set up.</summary>
    public bool IsValid { get; private set; }

    /// <summary>The kinds the screen knows.</summary>
    public static bool IsKnownKind(int kind) => kind is >= 1 and <= 8;

    /// <summary>Whether closing a kind-1 reward of <paramref name="animalLevel"/> plays the animal animation first: the first animal of each new map.</summary>
    public static bool IsFirstOfMap(int animalLevel) => animalLevel >= 6 && animalLevel % 5 == 1;

    /// <summary>
    /// The red-envelope balance as cash (10000 to one), cut after the second decimal, never rounded: 12399 gives "1.23".
    /// </summary>
    public static string CashText(int money)
    {
        var text = (money / 10000f).ToString("F6", CultureInfo.InvariantCulture);
        var point = text.IndexOf('.', StringComparison.Ordinal);
        return point < 0 ? text : text[..Math.Min(text.Length, point + 3)];
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        numDes = mNum?.Value ?? "{0}";
        nowTime = 0;
        Animator = GetObject("Panel")?.GetComponent<Animator>();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Opening++;
        m_Busy = false;
        m_Closing = false;
        CancelTimers();

        if (GameEntry.DataNode is { } node && node.GetData<bool>("IsShopSion"))
        {
            mCoohGO?.SetActive(false);
        }

        var data = userData as UpgradeSuccessData;
        type = data?.type ?? 0;
        level = data?.level ?? 0;
        place = data?.place ?? 0;
        desName = string.Empty;
        num = 0;
        rewardId = 0;
        goldNum = 0;
        m_GoldPaid = false;
        IsValid = data is not null && SetUp();
        if (!IsValid)
        {
            // Nothing was paid or asked for; the screen goes away on the next frame instead of showing a blank reward.
            Log.Warning("The reward screen has nothing to show for kind '{0}' with '{1}'.", type, level);
            mDouble?.SetActive(false);
            mGetGold?.SetActive(false);
            mTitle?.Value = string.Empty;
            m_CloseTimer = GameEntry.Timer.Once(0f, () =>
            {
                m_CloseTimer = null;
                Close();
            });
            return;
        }

        ShowPicture();
        RefreshBalance();
        PlayStartState();

        nowTime = CountdownSeconds;
        mCloseText?.Value = nowTime.ToString(CultureInfo.InvariantCulture);
        SetCountdownShown(true);
        mCloseButton?.SetActive(false);
        m_CountTimer = GameEntry.Timer.Repeat(1f, TimeCount, 1f);

        var designHalf = (GameEntry.Config?.ScreenRealHeight ?? 1920f) * 0.5f;
        m_AdPlace = "UpgradeSuccessForm" + Kind;
        GameEntry.SDK.ShowExpressAd(m_AdPlace, designHalf - (mADTF?.AnchoredPosition.Y ?? 0f));

        // This screen is where a reward is paid, so it alone plays the reward's sound, once per payment: callers
        // do not. The free-gold offer pays nothing until its video.
        if (type != 4)
        {
            PlayUISound(7);
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        CancelTimers();
        RemoveExpressAd();
        m_Opening++;
        if (m_GoldPaid && !isShutdown && mGoldImg is { } picture)
        {
            // The gold the screen paid flies from its picture to the counter as the screen goes.
            GameEntry.GodNum.FlyCoins(picture, GodNumComponent.CoinsPerReward);
        }

        GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.CheckSignin));
    }

    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        var order = Depth - 1;
        ForEach<ParticleEmitter>(SceneObject, particles =>
        {
            if (particles.SceneObject is { ActiveInHierarchy: true })
            {
                particles.SortingOrder = order;
            }
        });
    }

    /// <summary>The one-second countdown tick; the close button shows when it passes 1.</summary>
    public void TimeCount()
    {
        var before = nowTime;
        nowTime--;
        if (before == 1)
        {
            SetCountdownShown(false);
            mCloseButton?.SetActive(true);
        }

        mCloseText?.Value = nowTime.ToString(CultureInfo.InvariantCulture);
    }

    // The countdown sits on a badge of its own where the close button will be.
    private void SetCountdownShown(bool shown)
    {
        mCloseText?.SceneObject?.SetActive(shown);
        GetObject("CloseCount")?.SetActive(shown);
    }

    private string Kind => type.ToString(CultureInfo.InvariantCulture);

    private string VideoPlace => "UpgradeSuccessRewardVideo" + Kind;

    private static string Amount(double gold) => MathUtils.GetFormatData(gold);

    private static string Amount(int redEnvelopes) => redEnvelopes.ToString(CultureInfo.InvariantCulture);

    private static T? Row<T>(int id)
        where T : DataRowBase => GameEntry.DataTable.GetDataTable<T>()?.GetDataRow(id);

    // Sets up the kind; false (nothing paid, nothing asked) when the kind or its row is unknown.
    private bool SetUp()
    {
        switch (type)
        {
            case 1:
                if (Row<GMEnemyInfo>(level) is not { } animal)
                {
                    return false;
                }

                num = animal.UnlockHB;
                rewardId = level;
                desName = animal.AnimalName;
                UIUtils.UpdateImageInAtlas(mIcon, "PigIcon", animal.Icon);
                SetTitle(NoticeContent1, desName, Amount(num));
                ShowDouble();
                RequestRedEnvelopes();
                return true;
            case 2:
                if (Row<GMMapInfo>(level) is not { } map)
                {
                    return false;
                }

                rewardId = map.Id;
                num = map.UpgradeHN;
                desName = map.MapDesName;
                SetTitle(NoticeContent1, desName, Amount(num));
                ShowDouble();
                RequestRedEnvelopes();
                GameEntry.Event.Fire(this, new TaskEventArgs(10, level));
                return true;
            case 3:
                if (Row<GMSigninInfo>(level) is not { } signin)
                {
                    return false;
                }

                rewardId = signin.RewardId;
                num = signin.RewardNum;
                SetTitle(NoticeContent2, Amount(num));
                ShowDouble();
                RequestRedEnvelopes();
                return true;
            case 4:
                goldNum = RewardUnit() * level;
                SetTitle(place == FreeGoldButtonPlace ? NoticeFreeGold : NoticeContent3, Amount(goldNum));
                ShowGetGold("免费获取");
                GameEntry.SDK.OnEvent(10008);
                return true;
            case 5:
            case 7:
            case 8:
                goldNum = RewardUnit() * level;
                SetTitle(GoldFormat(), Amount(goldNum));
                ShowGetGold("奖励翻倍");
                PayGold();
                return true;
            case 6:
                Log.Info("data.level:" + level.ToString(CultureInfo.InvariantCulture));
                if (Row<GMHBInfo>(level) is not { } hb)
                {
                    return false;
                }

                num = hb.RewardNum;
                rewardId = level;
                SetTitle(NoticeContent6, Amount(num));
                ShowDouble();
                RequestRedEnvelopes();
                return true;
            default:
                return false;
        }
    }

    private string GoldFormat() => type switch
    {
        7 => NoticeContent7,
        8 => NoticeContent8,
        _ => NoticeContent5,
    };

    // The board keeps the unit on the blackboard once it runs; before that (a reward at start-up) the same value
    // comes from the table row of the highest unlocked level, so the offer never reads 0 gold.
    private static double RewardUnit()
    {
        var unit = GameEntry.DataNode?.GetData<double>("RewardProduct") ?? 0d;
        if (double.IsFinite(unit) && unit > 0)
        {
            return unit;
        }

        var best = PlayerService.HasInstance ? Row<GMEnemyInfo>(PlayerService.Instance.UserData.UnluckMaxLevel) : null;
        return best is not null && double.IsFinite(best.Product) && best.Product > 0 ? best.Product : 0d;
    }

    private void SetTitle(string format, params object[] args) =>
        mTitle?.Value = string.Format(CultureInfo.InvariantCulture, format, args);

    private void ShowDouble()
    {
        mDouble?.SetActive(true);
        mGetGold?.SetActive(false);
    }

    private void ShowGetGold(string caption)
    {
        mDouble?.SetActive(false);
        mGetGold?.SetActive(true);
        GetGoldTip?.Value = caption;
    }

    private void ShowPicture()
    {
        var picture = type switch
        {
            1 => mAnimalImg1,
            2 or 3 or 6 => mHBImg1,
            _ => mGoldImg,
        };
        mAnimalImg1?.SetActive(ReferenceEquals(picture, mAnimalImg1));
        mHBImg1?.SetActive(ReferenceEquals(picture, mHBImg1));
        mGoldImg?.SetActive(ReferenceEquals(picture, mGoldImg));
    }

    private void PlayStartState()
    {
        var state = type switch
        {
            1 => "UpgradSuccessInit",
            2 or 3 or 6 => "UpgradeSuccessInitHB",
            _ => "UpgradeSuccessInitGold",
        };
        Animator?.Play(state, 0, 0f);
    }

    /// <summary>Fills the balance format with the red-envelope balance and its cash value.</summary>
    private void RefreshBalance()
    {
        var money = PlayerService.HasInstance ? PlayerService.Instance.LoginData.mMoney : 0;
        mNum?.Value = string.Format(CultureInfo.InvariantCulture, numDes, money, CashText(money));
    }

    private void RequestRedEnvelopes()
    {
        var opening = m_Opening;
        m_Busy = true;
        PlayerService.Instance.AddCooh(rewardId, (ok, error) =>
        {
            if (opening != m_Opening)
            {
                return;
            }

            m_Busy = false;
            if (ok)
            {
                RefreshBalance();
            }
            else if (RefusalText(error) is { } text)
            {
                // Nothing was paid now: the title must not announce it, and a video cannot double it.
                mTitle?.Value = text;
                mDouble?.SetActive(false);
            }
            else
            {
                ShowTip(NetErrorTip);
            }
        });
    }

    // What the screen says for a refusal that another try today cannot change; null for the others.
    private static string? RefusalText(int error) => error switch
    {
        Constant.NetError.DailyLimitReached => DailyLimitText,
        Constant.NetError.HeldForReview => HeldForReviewText,
        _ => null,
    };

    private static void ShowTip(string tip) => GameEntry.UI.OpenUIForm(UIFormId.TipForm, tip);

    [BoundByName]
    private void OnDouble()
    {
        PlayUISound(1);
        if (m_Busy || !IsValid || m_Closing)
        {
            return;
        }

        var opening = m_Opening;
        m_Busy = true;
        GameEntry.SDK.ShowAD(1, VideoPlace, () =>
        {
            if (opening != m_Opening)
            {
                return;
            }

            PlayerService.Instance.AddCooh(rewardId, (ok, error) => OnDoubled(opening, ok, error));
        }, () => OnVideoFailed(opening));
    }

    private void OnDoubled(int opening, bool ok, int error)
    {
        if (opening != m_Opening)
        {
            return;
        }

        m_Busy = false;
        if (!ok)
        {
            // The base stays paid, so the title stays; a refusal for the day takes the double away.
            if (RefusalText(error) is { } text)
            {
                ShowTip(text);
                mDouble?.SetActive(false);
            }
            else
            {
                ShowTip(NetErrorTip);
            }

            return;
        }

        Log.Info("mMoney:" + PlayerService.Instance.LoginData.mMoney.ToString(CultureInfo.InvariantCulture));
        RefreshBalance();
        switch (type)
        {
            case 1:
            case 2:
                SetTitle(NoticeContent1, desName, Amount(2 * num));
                break;
            case 3:
                SetTitle(NoticeContent2, Amount(2 * num));
                break;
            case 6:
                SetTitle(NoticeContent6, Amount(2 * num));
                break;
        }

        mDouble?.SetActive(false);
        PlayUISound(7);
    }

    [BoundByName]
    private void OnGetGold()
    {
        PlayUISound(1);
        if (m_Busy || !IsValid || m_Closing)
        {
            return;
        }

        var opening = m_Opening;
        m_Busy = true;
        GameEntry.SDK.ShowAD(1, VideoPlace, () =>
        {
            if (opening != m_Opening)
            {
                return;
            }

            m_Busy = false;
            PayGold();
            RefreshBalance();
            if (type == 4)
            {
                SetTitle(NoticeContent5, Amount(goldNum));
            }
            else
            {
                SetTitle(GoldFormat(), Amount(2 * goldNum));
            }

            mGetGold?.SetActive(false);
            PlayUISound(7);
        }, () => OnVideoFailed(opening));
    }

    private void OnVideoFailed(int opening)
    {
        if (opening != m_Opening)
        {
            return;
        }

        m_Busy = false;
        ShowTip(VideoErrorTip);
    }

    [BoundByName]
    private void OnCloseForm()
    {
        if (m_Closing)
        {
            return;
        }

        m_Closing = true;
        RemoveExpressAd();
        if (type == 1 && IsFirstOfMap(level) && Animator is { } animator && animator.Play("UpgradeSuccessAnimal", 0, 0f))
        {
            m_CloseTimer = GameEntry.Timer.Once(1f, () =>
            {
                m_CloseTimer = null;
                Close();
            });
            return;
        }

        Close();
        PlayUISound(1);
    }

    // Kind 5 removes what was shown under that place: a banner left up would cover the home screen's bottom row.
    private void RemoveExpressAd()
    {
        if (m_AdPlace is { } place)
        {
            m_AdPlace = null;
            GameEntry.SDK.ShowAD(5, place, null, null);
        }
    }

    private void PayGold()
    {
        if (goldNum > 0)
        {
            PlayerService.Instance.AddGold(goldNum);
            m_GoldPaid = true;
        }
    }

    private void CancelTimers()
    {
        if (m_CountTimer is { } count)
        {
            GameEntry.Timer.Cancel(count);
            m_CountTimer = null;
        }

        if (m_CloseTimer is { } close)
        {
            GameEntry.Timer.Cancel(close);
            m_CloseTimer = null;
        }
    }
}
