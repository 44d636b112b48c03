using Fendal.Engine;

namespace Fendal;

/// <summary>
/// The records set aside on this device (the other device's copy not chosen, a copy replaced by a newer one, the
/// game before a new start), newest first, each with what it holds; one can be brought back into play after a
/// confirmation. The record in play is then set aside in its place.
/// </summary>
public sealed class KeptRecordsForm : UGuiForm
{
    public const string RestoredTip = "存档已恢复";

    private readonly List<KeptRecordItem> m_Items = [];
    private TemplateRowList<KeptRecordItem>? m_Rows;
    private KeptRecordItem? m_Asked;

    public SceneObject? ItemParentNode { get; private set; }

    public SceneObject? ItemTemplete { get; private set; }

    public SceneObject? mEmptyText { get; private set; }

    public SceneObject? ConfirmPanel { get; private set; }

    public Text? mConfirmText { get; private set; }

    /// <summary>The rows now shown, newest first.</summary>
    public IReadOnlyList<KeptRecordItem> Items => m_Items;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        ItemTemplete?.SetActive(false);
        if (ItemParentNode is { } parent)
        {
            m_Rows = CreateRows("ItemTemplete", parent, static () => new KeptRecordItem());
            if (GetObject("ListView") is { } view && parent.RectTransform is { } content)
            {
                view.AddComponent(new ScrollRect { Content = content, Viewport = view.RectTransform, MovementType = ScrollMovementType.Clamped });
            }
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Fill();
        PlayAnimator("Panel", "NoticeIn");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_Rows?.Clear();
        m_Items.Clear();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Asks before the row's record replaces the one in play.</summary>
    public void AskRestore(KeptRecordItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        m_Asked = item;
        mConfirmText?.Value = "换成「" + KeptRecordItem.WhoText(item.Name) + "」吗？\n现在的进度会另存一份，随时可以换回来。";
        ConfirmPanel?.SetActive(true);
        PlayUISound(1);
    }

    private void Fill()
    {
        m_Rows?.Clear();
        m_Items.Clear();
        ConfirmPanel?.SetActive(false);
        var player = PlayerService.Instance;
        var names = player.KeptRecordNames();
        for (var i = names.Count - 1; i >= 0; i--)
        {
            // Only what would be played: a kept copy that no longer makes sense is not offered.
            if (player.ReadGoodRecord(GameEntry.Setting.GetString(names[i]), names[i], out _) is { } record && m_Rows?.Add().Logic is { } item)
            {
                item.Init(names[i], record, this);
                m_Items.Add(item);
            }
        }

        mEmptyText?.SetActive(m_Items.Count == 0);
    }

    [BoundByName]
    private void OnConfirmRestore()
    {
        ConfirmPanel?.SetActive(false);
        if (m_Asked is not { } asked)
        {
            return;
        }

        m_Asked = null;
        PlayUISound(1);
        if (!PlayerService.Instance.RestoreKeptRecord(asked.Name))
        {
            Fill();
            return;
        }

        Close();
        GameEntry.UI.GetUIForm(UIFormId.SettingForm)?.Close();
        BoardReload.Run();
        HomeLinks.OpenUIForm(UIFormId.TipForm, RestoredTip);
    }

    [BoundByName]
    private void OnCancelRestore()
    {
        m_Asked = null;
        ConfirmPanel?.SetActive(false);
        PlayUISound(1);
    }

    [BoundByName]
    private void OnCloseForm()
    {
        Close();
        PlayUISound(1);
    }
}
