using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The process-wide registry of the framework's services, the game's components and the scene's cameras.
/// The host fills it once through <see cref="Create"/>; it owns no game state and only hands out references.
/// </summary>
public static class GameEntry
{
    private static bool s_FirstLogin = true;

    public static BaseComponent? Base { get; private set; }

    public static DataNodeComponent? DataNode { get; private set; }

    public static DataTableComponent? DataTable { get; private set; }

    public static DebuggerComponent? Debugger { get; private set; }

    public static DownloadComponent? Download { get; private set; }

    public static EntityComponent? Entity { get; private set; }

    public static EventComponent? Event { get; private set; }

    public static FsmComponent? Fsm { get; private set; }

    public static LocalizationComponent? Localization { get; private set; }

    public static NetworkComponent? Network { get; private set; }

    public static ObjectPoolComponent? ObjectPool { get; private set; }

    public static ProcedureComponent? Procedure { get; private set; }

    public static ResourceComponent? Resource { get; private set; }

    public static SceneComponent? Scene { get; private set; }

    public static SettingComponent? Setting { get; private set; }

    public static SoundComponent? Sound { get; private set; }

    public static UIComponent? UI { get; private set; }

    public static WebRequestComponent? WebRequest { get; private set; }

    public static TimerService? Timer { get; private set; }

    public static SDKComponent? SDK { get; private set; }

    public static ConfigComponent? Config { get; private set; }

    public static HPBarComponent? HPBar { get; private set; }

    public static GodNumComponent? GodNum { get; private set; }

    public static Camera? UICamera { get; private set; }

    public static CanvasScaler? CanvasScaler { get; private set; }

    public static float OriginalMatchWidthOrHeight { get; private set; }

    public static Camera? MainCamera { get; private set; }

    /// <summary>The engine scene of the run: the board's physics queries run in it.</summary>
    public static Engine.Scene? World { get; private set; }

    /// <summary>The pointer input of the run; the board reads presses and drags from it.</summary>
    public static InputSystem? Input { get; private set; }

    /// <summary>The run's seeded random source, so a seeded run plays the same board.</summary>
    public static GameRandom? Random { get; private set; }

    /// <summary>Whether the next "not paused" notification is the first of this process.</summary>
    public static bool FirstLogin => s_FirstLogin;

    /// <summary>Fills the registry from the host's services and the loaded scene, then sets the start values.</summary>
    public static void Create(FrameworkServices services, Engine.Scene scene, InputSystem? input = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(scene);

        World = scene;
        Input = input;
        Random = services.Random;

        Base = services.Base;
        DataNode = services.DataNode;
        DataTable = services.DataTable;
        Debugger = services.Debugger;
        Download = services.Download;
        Entity = services.Entity;
        Event = services.Event;
        Fsm = services.Fsm;
        Localization = services.Localization;
        Network = services.Network;
        ObjectPool = services.ObjectPool;
        Procedure = services.Procedure;
        Resource = services.Resource;
        Scene = services.Scene;
        Setting = services.Setting;
        Sound = services.Sound;
        UI = services.UI;
        WebRequest = services.WebRequest;
        Timer = services.Timer;
        SDK = scene.FindComponent<SDKComponent>();
        Config = scene.FindComponent<ConfigComponent>();

        UICamera = scene.Find("UI/UICamera")?.GetComponent<Camera>();
        CanvasScaler = scene.Find("UI/UI Form Instances")?.GetComponent<CanvasScaler>();
        OriginalMatchWidthOrHeight = CanvasScaler?.MatchWidthOrHeight ?? 0f;
        HPBar = scene.FindComponent<HPBarComponent>();
        GodNum = scene.FindComponent<GodNumComponent>();
        MainCamera = scene.FindWithTag("MainCamera")?.GetComponent<Camera>();

        services.DataNode.SetData("play.CanShowFullAD", false);
        services.DataNode.SetData("FirstSign", true);
        services.Base.FrameRate = 60;
        services.Base.MultiTouchEnabled = false;
        services.DataNode.SetData("CheckSion", false);

        s_FirstLogin = true;
        GMTimeUtils.Use(services.Options.Time, () => services.Time.RealTime);
        services.Application.ApplicationPause -= OnApplicationPause;
        services.Application.ApplicationPause += OnApplicationPause;
    }

    /// <summary>Empties the registry; the host calls it when the game ends, tests between runs.</summary>
    public static void Shutdown(FrameworkServices? services = null)
    {
        services?.Application.ApplicationPause -= OnApplicationPause;
        NetRun.Reset();

        Base = null;
        DataNode = null;
        DataTable = null;
        Debugger = null;
        Download = null;
        Entity = null;
        Event = null;
        Fsm = null;
        Localization = null;
        Network = null;
        ObjectPool = null;
        Procedure = null;
        Resource = null;
        Scene = null;
        Setting = null;
        Sound = null;
        UI = null;
        WebRequest = null;
        Timer = null;
        SDK = null;
        Config = null;
        HPBar = null;
        GodNum = null;
        UICamera = null;
        CanvasScaler = null;
        OriginalMatchWidthOrHeight = 0f;
        MainCamera = null;
        World = null;
        Input = null;
        Random = null;
        s_FirstLogin = true;
    }

    /// <summary>The application's pause notification: the first return requests the splash, later ones the interstitial.</summary>
    public static void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            return;
        }

        if (s_FirstLogin)
        {
            s_FirstLogin = false;
            SDK?.ShowAD(4, "StartGame", null, null);
            Log.Warning("首次进入游戏播开屏");
            return;
        }

        SDK?.ShowAD(2, "BackGame", null, null);
        Log.Warning("再次进入游戏播插屏");
        Event?.Fire(null, new UIEventArgs(UIEventType.NeedOffline));
    }
}
