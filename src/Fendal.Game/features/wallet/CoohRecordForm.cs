using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The cash-out records: every request the server holds for the player, with its state, when it was made and
/// decided, and for a refused one the operator's reason.
/// </summary>
public sealed class CoohRecordForm : UGuiForm
{
    public const string FailedTip = "获取兑换记录失败";

    public const string UnknownStateTip = "部分记录状态暂无法显示，请稍后再看";

    private TemplateRowList<CoohRecordItem>? m_Rows;
    private int m_Request;

    public SceneObject? ItemParentNode { get; private set; }

    public SceneObject? ItemTemplete { get; private set; }

    public RectTransform? VideoTF { get; private set; }

    /// <summary>The text of an empty list.</summary>
    public SceneObject? tipText { get; private set; }

    public List<CoohRecordItem> coohRecordItems { get; } = [];

    internal string MoneyPattern { get; private set; } = "{0}元";

    internal string RecordTimePattern { get; private set; } = "{0}";

    internal string CoohTimePattern { get; private set; } = "{0}";

    internal string StatusPattern { get; private set; } = string.Empty;

    internal string CausePattern { get; private set; } = "{0}";

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);

        // The hidden row in the screen is never filled, so its texts stay the patterns for every row.
        MoneyPattern = PatternOf("moneyText", MoneyPattern);
        RecordTimePattern = PatternOf("recordTimeText", RecordTimePattern);
        CoohTimePattern = PatternOf("coohTimeText", CoohTimePattern);
        StatusPattern = PatternOf("statusText", StatusPattern);
        CausePattern = PatternOf("causeText", CausePattern);
        ItemTemplete?.SetActive(false);
        if (ItemParentNode is { } parent)
        {
            m_Rows = CreateRows("ItemTemplete", parent, static () => new CoohRecordItem());
            if (GetObject("ListView") is { } view && parent.RectTransform is { } content)
            {
                view.AddComponent(new ScrollRect { Content = content, Viewport = view.RectTransform, MovementType = ScrollMovementType.Clamped });
            }
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Request();
        GameEntry.Event.Subscribe(UIEventArgs.EventId, OnUIEvent);
        GameEntry.SDK.OnEvent(60011);
        PlayAnimator("Panel", "NoticeIn");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(UIEventArgs.EventId, OnUIEvent);
        m_Request++;
        Clear();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>One row per record, in the server's order; the empty-list text when there are none.</summary>
    public void Init(CoohRecordInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Clear();
        var items = info.mRecordItems;
        tipText?.SetActive(items.Count == 0);
        var unknown = false;
        if (m_Rows is not { } rows)
        {
            return;
        }

        foreach (var record in items)
        {
            if (record is null)
            {
                continue;
            }

            if (rows.Add().Logic is { } item)
            {
                unknown |= !item.Init(record, this);
                coohRecordItems.Add(item);
            }
        }

        if (unknown)
        {
            HomeLinks.OpenUIForm(UIFormId.TipForm, UnknownStateTip);
        }
    }

    private void Request()
    {
        Clear();
        tipText?.SetActive(false);
        var request = ++m_Request;
        PlayerService.Instance.GetCooh(ok =>
        {
            // An answer for an earlier opening, or after closing, is not this list.
            if (request != m_Request || !UIForm.IsOpen)
            {
                return;
            }

            if (ok && PlayerService.Instance.CoohRecordInfos is { } records)
            {
                TakeBalance(records);
                Init(records);
            }
            else
            {
                HomeLinks.OpenUIForm(UIFormId.TipForm, FailedTip);
            }
        });
    }

    private void OnUIEvent(object? sender, GameEventArgs e)
    {
        // Opened before the login finished (a debug start): the server knows the player only now.
        if (e is UIEventArgs { EventType: UIEventType.LoadingEnd })
        {
            Request();
        }
    }

    /// <summary>A refund shows in the records; the balance the same answer carries shows it in every wallet screen.</summary>
    private static void TakeBalance(CoohRecordInfo records)
    {
        if (records.mMoney is not { } money || money < 0)
        {
            return;
        }

        PlayerService.Instance.LoginData.mMoney = money;
        GameEntry.Event.Fire(null, new UIEventArgs(UIEventType.UpdateHB));
    }

    private void Clear()
    {
        m_Rows?.Clear();
        coohRecordItems.Clear();
    }

    private string PatternOf(string nodeName, string fallback) =>
        ItemTemplete is { } prototype && TemplateFind.Node(prototype, nodeName)?.GetComponent<Text>() is { } text ? text.Value : fallback;

    [BoundByName]
    private void OnCloseForm()
    {
        Close();
        PlayUISound(1);
    }
}
