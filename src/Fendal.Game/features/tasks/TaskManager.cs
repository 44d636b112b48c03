using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Counts task events into the player's daily-task and achievement records for the whole main game, and resets the
/// daily tasks when the server day changes. One per run, made when the main procedure is entered.
/// </summary>
public sealed class TaskManager : FDInstance<TaskManager>
{
    public override void InitData()
    {
        base.InitData();
        GameEntry.Event.Subscribe(TaskEventArgs.EventId, OnListenEvent);
    }

    /// <summary>Advances every unfinished record whose row counts this event's kind, tasks first.</summary>
    public void OnListenEvent(object? sender, GameEventArgs e)
    {
        if (e is not TaskEventArgs task || !PlayerService.HasInstance || !PlayerService.Instance.IsLoaded)
        {
            return;
        }

        var player = PlayerService.Instance;
        if (GameEntry.DataTable.GetDataTable<GMTaskInfo>() is { } tasks)
        {
            foreach (var row in tasks.GetAllDataRows())
            {
                if (row.TaskType == task.EventType)
                {
                    Advance(player, player.GetTaskData, row.Id, row.TargetNum);
                }
            }
        }

        if (GameEntry.DataTable.GetDataTable<GMAchievementInfo>() is { } achievements)
        {
            var link = task.UserData as int?;
            foreach (var row in achievements.GetAllDataRows())
            {
                if (row.AchType != task.EventType || (row.AchType is 9 or 10 && row.Achlink != link))
                {
                    continue;
                }

                Advance(player, player.GetAchData, row.Id, row.TargetNum);
            }
        }
    }

    /// <summary>
    /// The daily reset: when the stored reset time is not today by the server clock, every task record starts over.
    /// Achievements are left as they are.
    /// </summary>
    public void CheckDailyTask()
    {
        if (!PlayerService.HasInstance || !PlayerService.Instance.IsLoaded)
        {
            return;
        }

        var player = PlayerService.Instance;
        var stored = player.UserData.TaskTime;
        if (stored.Length != 0)
        {
            if (!GMTimeUtils.TryParseTimeText(stored, out _))
            {
                Log.Warning("Task reset time '{0}' can not be read; the daily tasks start over.", stored);
            }
            else if (GMTimeUtils.IsToday(GMTimeUtils.GetConvertIntDateTime(stored)))
            {
                return;
            }
        }

        player.InitTaskData();
        player.UserData.TaskTime = GMTimeUtils.CurrentNetTimeText;
        player.SaveUserDataMust();

        // A task screen left open over midnight would still show, and let claim, yesterday's records.
        if (GameEntry.UI?.GetUIForm(UIFormId.TaskForm) is TaskForm { IsLeave: false } form)
        {
            form.RefreshTasks();
        }
    }

    private static void Advance(PlayerService player, List<TaskCellData> records, int id, int target)
    {
        var record = records.Find(r => r.mTaskId == id);
        if (record is null)
        {
            // Every row normally has its record; one that lacks it (a table newer than the record) gets it now.
            Log.Warning("Task {0} has no record; a new one is made.", id);
            record = new TaskCellData { mTaskId = id };
            records.Add(record);
        }

        if (record.mStatus != 0)
        {
            return;
        }

        record.mProgress++;
        if (record.mProgress >= target)
        {
            record.mStatus = 1;
            HomeLinks.OpenUIForm(UIFormId.TaskTipForm, record.mTaskId);
            player.SaveUserDataMust();
        }
    }
}
