using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The game's names for the services of the current run (<see cref="GameRun.Current"/>): the framework's services,
/// the game's scene components and the cameras. Inside a run none is ever null; outside one every accessor throws.
/// </summary>
public static class GameEntry
{
    public static BaseComponent Base => Services.Base;

    public static DataNodeComponent DataNode => Services.DataNode;

    public static DataTableComponent DataTable => Services.DataTable;

    public static DebuggerComponent Debugger => Services.Debugger;

    public static DownloadComponent Download => Services.Download;

    public static EntityComponent Entity => Services.Entity;

    public static EventComponent Event => Services.Event;

    public static FsmComponent Fsm => Services.Fsm;

    public static LocalizationComponent Localization => Services.Localization;

    public static NetworkComponent Network => Services.Network;

    public static ObjectPoolComponent ObjectPool => Services.ObjectPool;

    public static ProcedureComponent Procedure => Services.Procedure;

    public static ResourceComponent Resource => Services.Resource;

    public static SceneComponent Scene => Services.Scene;

    public static SettingComponent Setting => Services.Setting;

    public static SoundComponent Sound => Services.Sound;

    public static UIComponent UI => Services.UI;

    public static WebRequestComponent WebRequest => Services.WebRequest;

    public static TimerService Timer => Services.Timer;

    public static SDKComponent SDK => Run.Parts.SDK;

    public static ConfigComponent Config => Run.Parts.Config;

    public static HPBarComponent HPBar => Run.Parts.HPBar;

    public static GodNumComponent GodNum => Run.Parts.GodNum;

    public static Camera UICamera => Run.Parts.UICamera;

    public static CanvasScaler CanvasScaler => Run.Parts.CanvasScaler;

    public static float OriginalMatchWidthOrHeight => Run.Parts.OriginalMatchWidthOrHeight;

    public static Camera MainCamera => Run.Parts.MainCamera;

    /// <summary>The engine scene of the run: the board's physics queries run in it.</summary>
    public static Engine.Scene World => Run.Scene;

    /// <summary>The pointer input of the run; the board reads presses and drags from it.</summary>
    public static InputSystem Input => Run.Input;

    /// <summary>The run's seeded random source, so a seeded run plays the same board.</summary>
    public static GameRandom Random => Services.Random;

    /// <summary>The run's tweens.</summary>
    public static TweenRunner Tweens => Run.Tweens;

    /// <summary>Whether the next "not paused" notification is the first of this run.</summary>
    public static bool FirstLogin => Run.State<EntryState>().FirstLogin;

    private static GameRun Run => GameRun.Current;

    private static FrameworkServices Services => GameRun.Current.Services;

    /// <summary>The start values of a new run.</summary>
    internal static void Start(FrameworkServices services)
    {
        services.DataNode.SetData("play.CanShowFullAD", false);
        services.DataNode.SetData("FirstSign", true);
        services.Base.FrameRate = 60;
        services.Base.MultiTouchEnabled = false;
        services.DataNode.SetData("CheckSion", false);
    }

    /// <summary>The application's pause notification: the first return requests the splash, later ones the interstitial.</summary>
    public static void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            return;
        }

        var state = Run.State<EntryState>();
        if (state.FirstLogin)
        {
            state.FirstLogin = false;
            SDK.ShowAD(4, "StartGame", null, null);
            Log.Info("首次进入游戏播开屏");
            return;
        }

        SDK.ShowAD(2, "BackGame", null, null);
        Log.Info("再次进入游戏播插屏");
        Event.Fire(null, new UIEventArgs(UIEventType.NeedOffline));
    }

    private sealed class EntryState
    {
        public bool FirstLogin { get; set; } = true;
    }
}
