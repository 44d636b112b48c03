using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// Every framework service of one run, created by the host, and the frame step that drives them:
/// drain the main-thread queue, deliver queued events, step timers, then the current procedure.
/// </summary>
public sealed class FrameworkServices : IDisposable
{
    public FrameworkServices(FrameworkOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Queue = new MainThreadQueue();
        Time = new EngineTime();
        Application = new ApplicationEvents();
        Random = new GameRandom(options.RandomSeed);
        Timer = new TimerService();
        Base = new BaseComponent(Time);
        Event = new EventComponent();
        Procedure = new ProcedureComponent();
        DataNode = new DataNodeComponent();
        Setting = new SettingComponent(Path.Combine(options.DataFolder, "settings.json"));
        Resource = new ResourceComponent(options.AssetSource, Queue);
        DataTable = new DataTableComponent(Resource, Event);
        Localization = new LocalizationComponent(options.SystemLanguage);
        ObjectPool = new ObjectPoolComponent();
        Sound = new SoundComponent(Resource, options.AudioDevice);
        // Music and interface sounds keep ".mp3" keys; the packaged files are WAV.
        Resource.MapExtension(".mp3", ".wav");

        WebRequest = new WebRequestComponent(Event, Queue, options.HttpHandler);
        Entity = new EntityComponent(Resource, Event);
        UI = new UIComponent(Resource, Event);
        Scene = new SceneComponent(Event);
        Debugger = new DebuggerComponent();
        Download = new DownloadComponent();
        Fsm = new FsmComponent();
        Network = new NetworkComponent();

        Queue.Fault += ex => Log.Fault(ex, "A main-thread callback failed: " + ex.Message);
        Timer.Fault += ex => Log.Fault(ex, "A timer callback failed: " + ex.Message);
    }

    public FrameworkOptions Options { get; }

    public MainThreadQueue Queue { get; }

    public EngineTime Time { get; }

    public ApplicationEvents Application { get; }

    public GameRandom Random { get; }

    public TimerService Timer { get; }

    public BaseComponent Base { get; }

    public EventComponent Event { get; }

    public ProcedureComponent Procedure { get; }

    public DataNodeComponent DataNode { get; }

    public SettingComponent Setting { get; }

    public ResourceComponent Resource { get; }

    public DataTableComponent DataTable { get; }

    public LocalizationComponent Localization { get; }

    public ObjectPoolComponent ObjectPool { get; }

    public SoundComponent Sound { get; }

    public WebRequestComponent WebRequest { get; }

    public EntityComponent Entity { get; }

    public UIComponent UI { get; }

    public SceneComponent Scene { get; }

    public DebuggerComponent Debugger { get; }

    public DownloadComponent Download { get; }

    public FsmComponent Fsm { get; }

    public NetworkComponent Network { get; }

    /// <summary>Runs one frame that lasted <paramref name="realElapseSeconds"/> of real time.</summary>
    public void Update(float realElapseSeconds)
    {
        Time.Advance(realElapseSeconds);
        var elapse = Time.ElapseSeconds;
        var real = Time.RealElapseSeconds;
        Queue.Drain();
        Event.Update(elapse, real);
        Timer.Update(elapse, real);
        Entity.Update(elapse, real);
        Sound.Update(elapse, real);
        UI.Update(elapse, real);
        try
        {
            Procedure.Update(elapse, real);
        }
        catch (Exception ex)
        {
            // One faulty frame must not end the game: report it and carry on with the next.
            Log.Fault(ex, "The procedure update failed: " + ex.Message);
        }
    }

    public void Dispose()
    {
        Procedure.Shutdown();
        Event.Shutdown();
        Timer.CancelAll();
        Sound.Shutdown();
        WebRequest.Dispose();
    }
}
