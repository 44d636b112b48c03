using Fendal.Data;
using Fendal.Framework;
using Fendal.TestUtils;

namespace Fendal.Game.Tests.Player;

/// <summary>
/// The framework services, the shipped tables and a fresh player service on a data folder, with the server clock set
/// and the commands recorded instead of sent. A second world on the same folder is the next start of the program.
/// </summary>
internal sealed class PlayerWorld : IDisposable
{
    /// <summary>2026-12-22 00:00:00 UTC, shown by the clock as 08:00 UTC+8.</summary>
    public const long StartSeconds = 1797897600;

    private static readonly string[] s_TableNames = DataTableNameList.DataTableNames
        .Where(name => name is not "UIFormInfo" and not "UISoundInfo")
        .ToArray();

    private readonly List<GameEventArgs> m_Events = [];
    private readonly GameHarness m_Game;

    public PlayerWorld(string? dataFolder = null)
    {
        m_Game = new GameHarness(o => o with { StartProcedures = false }, dataFolder);
        DataFolder = m_Game.DataFolder;
        Bridge = m_Game.Bridge;
        var folder = Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources", "DataTables");
        foreach (var name in s_TableNames)
        {
            var rowType = DataRowTypes.FindForTable(name)!;
            Assert.True(DataTableParser.TryParseText(rowType, name, File.ReadAllText(Path.Combine(folder, name + ".txt")), null, out var table, out var error), error);
            Services.DataTable.AddDataTable(table);
        }

        m_Game.App.Clock = new ServerClock(TimeProvider.System, () => RealTime);
        GMTimeUtils.SetNetTime(StartSeconds);

        foreach (var id in new[] { UIEventArgs.EventId, BattleEventArgs.EventId, TaskEventArgs.EventId })
        {
            Services.Event.Subscribe(id, (_, e) => m_Events.Add(e is UIEventArgs ui ? ui.Copy() : e));
        }

        Player = PlayerService.Instance;
        Player.SendCommand = Commands.Add;
        Player.ApplicationVersion = "9.9.9";
    }

    public string DataFolder { get; }

    public LogRecorder Log => m_Game.Log;

    public FrameworkServices Services => m_Game.Services;

    public RecordingPlatformBridge Bridge { get; }

    public PlayerService Player { get; }

    public List<NetData> Commands { get; } = [];

    /// <summary>The engine's real time since start; the clock advances with it.</summary>
    public double RealTime { get; set; }

    public SettingComponent Setting => Services.Setting;

    public GMUserData Record => Player.UserData;

    public IReadOnlyList<GMEnemyInfo> EnemyRows => Services.DataTable.GetDataTable<GMEnemyInfo>()!.GetAllDataRows();

    /// <summary>The record as the settings file on disk holds it, read by a store of its own.</summary>
    public GMUserData? RecordOnDisk()
    {
        var store = RecordOnDiskStore();
        return PlayerJson.TryDeserialize<GMUserData>(store.GetString(PlayerService.UserDataKey), out var record, out _) ? record : null;
    }

    /// <summary>The settings file on disk, read by a store of its own.</summary>
    public SettingComponent RecordOnDiskStore()
    {
        var store = new SettingComponent(Services.Setting.FilePath);
        store.Load();
        return store;
    }

    public IEnumerable<NetData> Uploads => Commands.Where(c => c.Command == Constant.NetKey.UploadData);

    /// <summary>Delivers the queued events and returns every event delivered so far.</summary>
    public IReadOnlyList<GameEventArgs> Events()
    {
        Services.Event.Update(0f, 0f);
        return m_Events;
    }

    public IEnumerable<UIEventType> UIEvents() => Events().OfType<UIEventArgs>().Select(e => e.EventType);

    public IEnumerable<(BattleEventType Type, object? Data)> BattleEvents() =>
        Events().OfType<BattleEventArgs>().Select(e => (e.EventType, e.UserData));

    public IEnumerable<int> TaskKinds() => Events().OfType<TaskEventArgs>().Select(e => e.EventType);

    public IEnumerable<int> AnalyticsIds() =>
        Bridge.Calls.Where(c => c.Method == "onEvent" && c.Args.Length > 0 && c.Args[0] is int).Select(c => (int)c.Args[0]);

    /// <summary>Lets game time pass, so the save window's timer runs.</summary>
    public void Advance(float seconds) => Services.Timer.Update(seconds, seconds);

    public static void Answer(NetData command, CallBackStatus status, object? data = null) => command.CallBackFc!(status, data);

    /// <summary>Ends the world as a killed process: nothing more is written.</summary>
    public void Kill()
    {
        m_Game.App.Kill();
        Dispose();
    }

    public void Dispose() => m_Game.Dispose();
}
