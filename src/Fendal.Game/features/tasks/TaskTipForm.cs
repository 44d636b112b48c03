using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>The banner announcing a finished task or achievement; opened with the record id, gone after 2.5 seconds.</summary>
public sealed class TaskTipForm : UGuiForm
{
    private const float ShowSeconds = 2.5f;
    private const float SlotHeight = 150f;

    public Text? mTipText;
    public RectTransform? rectTransform;

    /// <summary>The record id this banner shows, or null when it was opened without one.</summary>
    public int? TaskId { get; private set; }

    /// <summary>Which banner place this one takes: 0 at the top, the next below it while another still shows.</summary>
    public int Slot { get; private set; }

    private int? m_CloseTimer;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        TaskId = userData as int?;
        Slot = FreeSlot();
        rectTransform?.AnchoredPosition = new Vector2(0, -Slot * SlotHeight);
        m_CloseTimer = GameEntry.Timer.Once(ShowSeconds, Close);
        mTipText?.Value = TipText(TaskId) ?? string.Empty;
        PlayAnimator("rectTransform", "TipIn");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // A reused banner must not be closed early by the timer of its last showing.
        if (m_CloseTimer is { } timer)
        {
            GameEntry.Timer?.Cancel(timer);
            m_CloseTimer = null;
        }

        base.OnClose(isShutdown, userData);
    }

    private int FreeSlot()
    {
        var taken = new HashSet<int>();
        foreach (var form in GameEntry.UI.GetUIForms(UIFormId.TaskTipForm) ?? [])
        {
            if (!ReferenceEquals(form, UIForm) && form.IsOpen && form.Logic is TaskTipForm other)
            {
                taken.Add(other.Slot);
            }
        }

        var slot = 0;
        while (taken.Contains(slot))
        {
            slot++;
        }

        return slot;
    }

    private string? TipText(int? id)
    {
        if (id is not { } taskId)
        {
            Log.Warning("Task banner opened without a task id.");
            return null;
        }

        if (GameEntry.DataTable.GetDataTable<GMTaskInfo>()?.GetDataRow(taskId) is { } task)
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "        {0}任务达成        ", task.Title);
        }

        if (GameEntry.DataTable.GetDataTable<GMAchievementInfo>()?.GetDataRow(taskId) is { } ach)
        {
            if (GameEntry.DataNode.GetData<bool>("IsIphoneX") && rectTransform is not null)
            {
                rectTransform.OffsetMax = new Vector2(0, -64 - (Slot * SlotHeight));
            }

            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "        {0}成就达成        ", ach.Title);
        }

        Log.Warning("Task banner for unknown task {0}.", taskId);
        return null;
    }
}
