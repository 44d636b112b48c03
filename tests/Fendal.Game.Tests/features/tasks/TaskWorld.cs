using Fendal.Data;
using Fendal.Game.Tests.Player;

namespace Fendal.Game.Tests.Tasks;

/// <summary>
/// A player world with small task and achievement tables of its own, a fresh record, the task counter listening
/// and every screen request recorded.
/// </summary>
internal sealed class TaskWorld : IDisposable
{
    // Id, kind, target (tasks: reward gold × 10; achievements: kind-9/10 link).
    public const string Tasks =
        "\t1\t\t1\t2\t1\t10\t买两只\t0\n" +
        "\t2\t\t1\t1\t2\t5\t买一只\t301\n" +
        "\t3\t\t9\t1\t1\t10\t新动物\t0\n";

    public const string Achievements =
        "\t101\t\t9\t12\t1\t1\t2\t20\t合成出12级\t401\n" +
        "\t102\t\t2\t0\t1\t3\t1\t30\t合成三次\t0\n" +
        "\t103\t\t10\t1002\t1\t1\t1\t40\t解锁农场\t0\n" +
        "\t104\t\t1\t0\t1\t1\t1\t50\t买第一只\t0\n";

    private readonly Action<UIFormId, object?> m_OnRequest;

    public TaskWorld()
    {
        World = new PlayerWorld();
        Assert.True(DataTableParser.TryParseText<GMTaskInfo>("TaskInfo", Tasks, null, out var tasks, out var error), error);
        Assert.True(DataTableParser.TryParseText<GMAchievementInfo>("AchievementInfo", Achievements, null, out var achievements, out error), error);
        World.Services.DataTable.AddDataTable(tasks);
        World.Services.DataTable.AddDataTable(achievements);
        World.Player.InitData(true);
        m_OnRequest = (id, data) => Requests.Add((id, data));
        HomeLinks.OpenRequested += m_OnRequest;
        _ = TaskManager.Instance;
        World.Commands.Clear();
    }

    public PlayerWorld World { get; }

    public List<(UIFormId Id, object? UserData)> Requests { get; } = [];

    public IEnumerable<object?> Banners => Requests.Where(r => r.Id == UIFormId.TaskTipForm).Select(r => r.UserData);

    public int Uploads => World.Uploads.Count();

    public TaskCellData Task(int id) => World.Record.TaskCellDatas.Single(r => r.mTaskId == id);

    public TaskCellData Ach(int id) => World.Record.AchCellDatas.Single(r => r.mTaskId == id);

    /// <summary>Raises a task event and delivers it.</summary>
    public void Fire(int kind, object? userData = null)
    {
        World.Services.Event.Fire(this, new TaskEventArgs(kind, userData));
        World.Events();
    }

    /// <summary>Progress and status of every record, tasks then achievements, for a before/after comparison.</summary>
    public string Snapshot() => string.Join(
        " ",
        World.Record.TaskCellDatas.Concat(World.Record.AchCellDatas).Select(r => $"{r.mTaskId}:{r.mProgress}/{r.mStatus}"));

    public void Dispose()
    {
        HomeLinks.OpenRequested -= m_OnRequest;
        World.Dispose();
    }
}
