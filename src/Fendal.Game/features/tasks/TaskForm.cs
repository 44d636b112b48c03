using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The task screen: two pages, daily tasks and achievements, each a list of <see cref="TaskItem"/> rows with the
/// claimable ones first and the claimed ones last; a claimed row moves to the bottom of its page.
/// </summary>
public sealed class TaskForm : UGuiForm
{
    public const string TaskText1 = "<color='#51F0AB'>任务</color>";
    public const string TaskText2 = "<color='#00C06C'>任务</color>";
    public const string AchText1 = "<color='#51F0AB'>成就</color>";
    public const string AchText2 = "<color='#00C06C'>成就</color>";
    public const string ImgPath1 = "other/dialog_biaoqian_1";
    public const string ImgPath2 = "other/dialog_biaoqian_2";

    /// <summary>The row both pages copy; the rows of the two pages look alike and bind the same names.</summary>
    public SceneObject? TaskTemplete;
    public SceneObject? TaskParentNode;
    public SceneObject? AchParentNode;
    public SceneObject? TaskView;
    public SceneObject? AchView;
    public SceneObject? TaskButton;
    public SceneObject? AchButton;
    public Text? TaskTabText;
    public Text? AchTabText;

    /// <summary>The rows shown, in page order.</summary>
    public readonly List<TaskItem> taskList = [];

    public readonly List<TaskItem> achList = [];

    /// <summary>1 = task tab, 2 = achievement tab; kept between openings.</summary>
    public int select = 1;

    private TemplateRowList<TaskItem>? m_TaskRows;
    private TemplateRowList<TaskItem>? m_AchRows;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        if (TaskParentNode is not null)
        {
            m_TaskRows = CreateRows(nameof(TaskTemplete), TaskParentNode, static () => new TaskItem());
        }

        if (AchParentNode is not null)
        {
            m_AchRows = CreateRows(nameof(TaskTemplete), AchParentNode, static () => new TaskItem());
        }

        AddScroll(TaskView, TaskParentNode);
        AddScroll(AchView, AchParentNode);
        TaskView?.SetActive(select == 1);
        AchView?.SetActive(select == 2);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(UIEventArgs.EventId, OnUIEvent);
        var player = PlayerService.Instance;
        Fill(player.GetTaskData, m_TaskRows, taskList, 1);
        Fill(player.GetAchData, m_AchRows, achList, 2);

        // Opened with a page number (1 tasks, 2 achievements) it shows that page; else the page of last time.
        if (userData is int page and (1 or 2))
        {
            select = page;
            TaskView?.SetActive(page == 1);
            AchView?.SetActive(page == 2);
        }

        InitButton();
        PlayAnimator("Panel", "TaskIn");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_TaskRows?.Clear();
        m_AchRows?.Clear();
        taskList.Clear();
        achList.Clear();
        GameEntry.Event?.Unsubscribe(UIEventArgs.EventId, OnUIEvent);
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Rebuilds the task page from the player's current records (after the daily reset).</summary>
    public void RefreshTasks() => Fill(PlayerService.Instance.GetTaskData, m_TaskRows, taskList, 1);

    /// <summary>Paints the tabs: the selected one bright and not clickable, the other one clickable.</summary>
    public void InitButton()
    {
        var onTasks = select == 1;
        PaintTab(TaskButton, TaskTabText, onTasks, onTasks ? TaskText1 : TaskText2);
        PaintTab(AchButton, AchTabText, !onTasks, onTasks ? AchText2 : AchText1);
    }

    /// <summary>Replaces a claimed row by a new one at the bottom of its page.</summary>
    public void OnUIEvent(object? sender, GameEventArgs e)
    {
        if (e is not UIEventArgs { UserData: TaskItem item } ui)
        {
            return;
        }

        switch (ui.EventType)
        {
            case UIEventType.ReceiveTask:
                MoveToBottom(item, m_TaskRows, taskList, 1);
                break;
            case UIEventType.ReceiveAch:
                MoveToBottom(item, m_AchRows, achList, 2);
                break;
        }
    }

    [BoundByName]
    private void OnTask()
    {
        select = 1;
        InitButton();
        TaskView?.SetActive(true);
        AchView?.SetActive(false);
        PlayUISound(1);
    }

    [BoundByName]
    private void OnAch()
    {
        select = 2;
        InitButton();
        TaskView?.SetActive(false);
        AchView?.SetActive(true);
        PlayUISound(1);
    }

    [BoundByName]
    private void OnCloseForm()
    {
        Close();
        PlayUISound(1);
    }

    /// <summary>Claimable first, then in progress, then claimed.</summary>
    private static int Group(TaskCellData record) => record.mStatus switch
    {
        1 => 0,
        0 => 1,
        _ => 2,
    };

    private static void Fill(List<TaskCellData> records, TemplateRowList<TaskItem>? rows, List<TaskItem> shown, int type)
    {
        var sorted = records.OrderBy(Group).ToList();
        records.Clear();
        records.AddRange(sorted);
        shown.Clear();
        rows?.Clear();
        if (rows is null)
        {
            return;
        }

        foreach (var record in records)
        {
            AddRow(record, rows, shown, type);
        }
    }

    private static void AddRow(TaskCellData record, TemplateRowList<TaskItem> rows, List<TaskItem> shown, int type)
    {
        var row = rows.Add();
        row.Root.Transform.LocalScale = System.Numerics.Vector3.One;
        var item = row.Logic!;
        item.Init(record, type);

        // A record whose table row is gone stays out of sight rather than showing an empty row.
        row.Root.SetActive(item.HasRow);
        shown.Add(item);
    }

    private static void MoveToBottom(TaskItem item, TemplateRowList<TaskItem>? rows, List<TaskItem> shown, int type)
    {
        if (rows is null || item.data is not { } record || !shown.Remove(item))
        {
            return;
        }

        foreach (var row in rows.Rows)
        {
            if (ReferenceEquals(row.Logic, item))
            {
                rows.Remove(row);
                break;
            }
        }

        AddRow(record, rows, shown, type);
    }

    private static void PaintTab(SceneObject? tab, Text? caption, bool selected, string text)
    {
        caption?.Value = text;
        if (tab is null)
        {
            return;
        }

        UIUtils.UpdateImageInAtlas(tab.GetComponent<Image>(), "common", selected ? ImgPath1 : ImgPath2);
        if (tab.GetComponent<Button>() is { } button)
        {
            button.Interactable = !selected;
        }
    }

    private static void AddScroll(SceneObject? view, SceneObject? content)
    {
        if (view is null || content?.RectTransform is not { } rect || view.GetComponent<ScrollRect>() is not null)
        {
            return;
        }

        view.AddComponent(new ScrollRect { Content = rect, Viewport = view.RectTransform });
    }
}
