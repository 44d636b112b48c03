using System.Diagnostics.CodeAnalysis;
using Fendal.Engine;
using Microsoft.Extensions.Logging;

namespace Fendal.Framework;

/// <summary>
/// Every framework service of one run, created by the host, and the framework's steps of a frame:
/// drain the main-thread queue, deliver queued events, step timers, entities, sound and forms, then the
/// current procedure. The run whose services were made or last stepped on a thread is that thread's
/// <see cref="Current"/>, which the static facades of the game resolve through.
/// </summary>
public sealed class FrameworkServices : IDisposable
{
    // The one holder of "which run is this": per thread, so runs on different threads never meet.
    [ThreadStatic, SuppressMessage("Style", "IDE1006", Justification = "Thread-static: t_, not s_.")]
    private static FrameworkServices? t_current;

    private readonly Dictionary<Type, object> _items = [];
    private bool _disposed;

    public FrameworkServices(FrameworkOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Logger = options.Logger ?? Log.Ambient;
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

        WebRequest = new WebRequestComponent(Event, Queue, options.HttpHandler, options.Time);
        Entity = new EntityComponent(Resource, Event);
        UI = new UIComponent(Resource, Event);
        Scene = new SceneComponent(Event);
        Debugger = new DebuggerComponent();
        Download = new DownloadComponent();
        Fsm = new FsmComponent();
        Network = new NetworkComponent();

        Queue.Fault += ex => Log.Fault(ex, "A main-thread callback failed: " + ex.Message);
        Timer.Fault += ex => Log.Fault(ex, "A timer callback failed: " + ex.Message);
        MakeCurrent();
    }

    /// <summary>The run current on this thread: made or last stepped here and not disposed; null outside any run.</summary>
    public static FrameworkServices? Current => t_current;

    /// <summary>Where this run's log lines go.</summary>
    public ILogger Logger { get; set; }

    /// <summary>The object that owns this run (the game's run), for the facades that reach it from static code.</summary>
    public object? Host { get; set; }

    public bool IsDisposed => _disposed;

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

    /// <summary>Makes this run the current one of the calling thread.</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        t_current = this;
    }

    /// <summary>This run's one instance of <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        if (_items.TryGetValue(typeof(T), out var item))
        {
            return (T)item;
        }

        var made = create();

        // A constructor may have reached its own instance already (a service that asks for itself while starting).
        if (_items.TryGetValue(typeof(T), out item))
        {
            return (T)item;
        }

        _items.Add(typeof(T), made);
        return made;
    }

    /// <summary>Keeps <paramref name="item"/> as this run's instance of <typeparamref name="T"/> before anything else asks for it.</summary>
    public void Add<T>(T item)
        where T : class => _items.Add(typeof(T), item);

    public bool Has<T>()
        where T : class => _items.ContainsKey(typeof(T));

    /// <summary>Forgets this run's instance of <typeparamref name="T"/>, so the next ask makes a new one.</summary>
    public bool Remove<T>()
        where T : class => _items.Remove(typeof(T));

    public bool TryGet<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? item)
        where T : class
    {
        var found = _items.TryGetValue(typeof(T), out var value);
        item = found ? (T)value! : null;
        return found;
    }

    /// <summary>
    /// Starts a frame that lasted <paramref name="realElapseSeconds"/> of real time: advances the clocks and drains
    /// the main-thread queue (finished loads, web answers, bridge answers).
    /// </summary>
    public void BeginFrame(float realElapseSeconds)
    {
        MakeCurrent();
        Time.Advance(realElapseSeconds);
        Queue.Drain();
    }

    /// <summary>The framework's share of a frame after <see cref="BeginFrame"/>: events, timers, entities, sound and forms.</summary>
    public void UpdateServices()
    {
        var elapse = Time.ElapseSeconds;
        var real = Time.RealElapseSeconds;
        Event.Update(elapse, real);
        Timer.Update(elapse, real);
        Entity.Update(elapse, real);
        Sound.Update(elapse, real);
        UI.Update(elapse, real);
    }

    /// <summary>The current procedure's update; a fault is contained to this frame.</summary>
    public void UpdateProcedure()
    {
        try
        {
            Procedure.Update(Time.ElapseSeconds, Time.RealElapseSeconds);
        }
        catch (Exception ex)
        {
            // One faulty frame must not end the game: report it and carry on with the next.
            Log.Fault(ex, "The procedure update failed: " + ex.Message);
        }
    }

    /// <summary>A whole framework frame, for hosts that run the framework without a game (its own tests).</summary>
    public void Update(float realElapseSeconds)
    {
        BeginFrame(realElapseSeconds);
        UpdateServices();
        UpdateProcedure();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Procedure.Shutdown();
        Event.Shutdown();
        Timer.CancelAll();
        Sound.Shutdown();
        WebRequest.Dispose();
        foreach (var item in _items.Values)
        {
            if (item is IDisposable disposable)
            {
                disposable.Dispose();
            }
        }

        _items.Clear();
        _disposed = true;
        if (ReferenceEquals(t_current, this))
        {
            t_current = null;
        }
    }
}
