using System.Text;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// One run of the game, with or without a window: the composition root. It owns the framework's services, the
/// scene with its configuration, the pointer input, the tweens, the server clock, the network session and every
/// per-run cache, declares the frame once (<see cref="Frame"/>) and ends all of it on <see cref="Dispose"/>.
/// The static names the game keeps (<see cref="GameEntry"/>, the singletons, <see cref="GMTimeUtils"/>) resolve
/// through <see cref="Current"/>: the run made or last stepped on the calling thread.
/// </summary>
public sealed class GameRun : IDisposable
{
    /// <summary>The settings entry that shows the home screen's debug panel on a developer's machine.</summary>
    public const string DebugPanelSetting = "Developer.DebugPanel";

    private bool m_Started;
    private bool m_OpenFormDone;
    private bool m_Disposed;
    private int m_ScreenWidth;
    private int m_ScreenHeight;
    private int m_SerialId;

    private GameRun(GameRunOptions options, FrameworkServices services, Engine.Scene scene)
    {
        Options = options;
        Services = services;
        Scene = scene;
        m_ScreenWidth = options.ScreenWidth;
        m_ScreenHeight = options.ScreenHeight;
        Input = new InputSystem();
        Tweens = new TweenRunner();
        Clock = new ServerClock(options.Time, () => services.Time.RealTime);
        Net = new NetSession();
        Input.EventSystem.Fault += static ex => Log.Fault(ex, "A pointer handler failed: " + ex.Message);
        Tweens.Fault += static ex => Log.Fault(ex, "A tween callback failed: " + ex.Message);
        services.Host = this;
    }

    /// <summary>The run of the calling thread; outside any run this is an error, never a silent nothing.</summary>
    public static GameRun Current =>
        FrameworkServices.Current?.Host as GameRun
        ?? throw new InvalidOperationException("No game run is current on this thread: create one (GameRun.Create) or step it here.");

    /// <summary>Whether a run is current on the calling thread.</summary>
    public static bool IsCurrent => FrameworkServices.Current?.Host is GameRun;

    public GameRunOptions Options { get; }

    public FrameworkServices Services { get; }

    public Engine.Scene Scene { get; }

    /// <summary>The pointer input the host feeds; the game and its screens read it.</summary>
    public InputSystem Input { get; }

    /// <summary>The run's tweens, stepped once per frame in game time.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>The game's calendar clock: the server's time once it has answered, the device's until then.</summary>
    public ServerClock Clock { get; internal set; }

    /// <summary>The network session: the player id requests carry and the request counter.</summary>
    public NetSession Net { get; }

    /// <summary>The scene objects and components the game reaches by name.</summary>
    public SceneParts Parts { get; private set; } = null!;

    public ProcedureBase? CurrentProcedure => Services.Procedure.CurrentProcedure as ProcedureBase;

    /// <summary>Whether the start-up chain has reached the main procedure.</summary>
    public bool InMainProcedure => Services.Procedure.CurrentProcedure is ProcedureMain;

    public int ScreenWidth => m_ScreenWidth;

    public int ScreenHeight => m_ScreenHeight;

    public bool IsDisposed => m_Disposed;

    /// <summary>Builds and starts a run on the calling thread, which becomes the thread that steps it.</summary>
    public static GameRun Create(GameRunOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Directory.CreateDirectory(options.DataFolder);

        var services = new FrameworkServices(new FrameworkOptions
        {
            DataFolder = options.DataFolder,
            AssetSource = options.AssetSource ?? new FileAssetSource(options.AssetRoot),
            RandomSeed = options.RandomSeed,
            HttpHandler = options.HttpHandler,
            AudioDevice = options.AudioDevice,
            Time = options.Time,
            Logger = options.Logger,
        });
        services.Base.EditorResourceMode = options.EditorResourceMode;
        services.Setting.Load();
        var assetSource = options.AssetSource ?? new FileAssetSource(options.AssetRoot);
        TextureAssets.Register(services.Resource, assetSource);
        FontAsset.Register(services.Resource, assetSource);
        services.Sound.AddSoundGroup("Music", 1);
        services.Sound.AddSoundGroup("Sound", 8);
        services.Sound.AddSoundGroup("UISound", 4);

        var scene = LoadScene(options);
        var run = new GameRun(options, services, scene);
        run.Parts = new SceneParts(scene);
        var config = run.Parts.Config;
        config.Device = options.Device;
        if (!string.IsNullOrEmpty(options.ServerUrl))
        {
            config.ServerUrl = options.ServerUrl;
        }

        config.SetScreenSize(options.ScreenWidth, options.ScreenHeight);

        // The shipped scene hides the debug panel; a developer turns it on in the settings file.
        if (services.Setting.GetBool(DebugPanelSetting))
        {
            config.IsDebugGoldFinger = true;
        }

        if (options.Bridge is not null)
        {
            run.Parts.SDK.Bridge = options.Bridge;
        }

        services.Entity.AttachToScene(scene);
        GameEntry.Start(services);
        services.Application.ApplicationPause += GameEntry.OnApplicationPause;
        UISetup.Configure(services.UI, scene);
        if (options.StartProcedures)
        {
            services.Procedure.Initialize(
                new ProcedureLaunch(),
                new ProcedureSplash(),
                new ProcedureCheckVersion(),
                new ProcedurePreload(),
                new ProcedureChangeScene(),
                new ProcedureMain());
            services.Procedure.StartProcedure<ProcedureLaunch>();
            Loading.Open(services.UI);
        }
        if (scene.Find("UI/UI Form Instances") is { } uiRoot)
        {
            var godNum = run.Parts.GodNum;
            godNum.m_HPBarInstanceRoot ??= GodNumComponent.CreateInstanceRoot(uiRoot);
            godNum.Start();
        }

        return run;
    }

    /// <summary>This run's one instance of <typeparamref name="T"/>, made on first use: per-run state of static code.</summary>
    public T State<T>()
        where T : class, new() => Services.GetOrAdd(static () => new T());

    /// <summary>The next serial id of a board entity: -1, -2, … within this run.</summary>
    public int NextSerialId() => --m_SerialId;

    /// <summary>
    /// Runs one frame that lasted <paramref name="realElapseSeconds"/> of real time. The order is the game's frame:
    /// input, the clocks and the main-thread queue, the framework's services (events, timers, entities, sound,
    /// forms) and the tweens, the current procedure, the physics triggers, the animation of floating numbers and
    /// screen effects. Drawing follows in the host.
    /// </summary>
    public void Frame(float realElapseSeconds)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        Services.MakeCurrent();
        Input.Update(Scene, realElapseSeconds, Services.Base.MultiTouchEnabled, m_ScreenWidth, m_ScreenHeight);
        Services.BeginFrame(realElapseSeconds);
        Services.UpdateServices();
        var elapse = Services.Time.ElapseSeconds;
        Tweens.Update(elapse);
        Services.UpdateProcedure();
        Physics2D.Step(Scene, OnPhysicsFault);
        Parts.GodNum.Update(elapse);
        ScreenLayout.Update(Scene, m_ScreenWidth, m_ScreenHeight, elapse, Services.Random);
        if (!m_OpenFormDone && Options.OpenForm is { } openForm && InMainProcedure)
        {
            m_OpenFormDone = true;
            UISetup.OpenNamedForm(Services.UI, openForm);
        }

        if (!m_Started && Options.StartProcedures)
        {
            // The app comes to the foreground once right after start, as on a phone.
            m_Started = true;
            Services.Application.NotifyPause(false);
        }
    }

    /// <summary>Makes this run the calling thread's current one, for code that reaches it between frames.</summary>
    public void MakeCurrent() => Services.MakeCurrent();

    /// <summary>The window's size in pixels, for the layout of the next frames.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width > 0 && height > 0 && (width != m_ScreenWidth || height != m_ScreenHeight))
        {
            m_ScreenWidth = width;
            m_ScreenHeight = height;

            // The design scale follows the drawn area (the centred column of a wide window), or the express adverts
            // and their stand-in would be placed for a screen the player does not see.
            Parts.Config.SetScreenSize(width, height);
        }
    }

    /// <summary>The window lost (true) or regained (false) the focus.</summary>
    public void Pause(bool pauseStatus)
    {
        if (m_Disposed)
        {
            return;
        }

        Services.MakeCurrent();
        if (pauseStatus && PlayerService.HasInstance)
        {
            // A phone may end a backgrounded game without notice: keep what the save window has not written yet,
            // here and on the server (whose copy is the one the next login takes).
            PlayerService.Instance.SaveAndUploadIfChanged();
        }

        if (m_Started || !Options.StartProcedures)
        {
            Services.Application.NotifyPause(pauseStatus);
        }
    }

    /// <summary>
    /// Before the game ends: saves the record and uploads it, waiting up to <paramref name="wait"/> for the server's
    /// answer, and no longer than that answer (or a failure) takes. The next login takes the server's copy, so without
    /// this the play since the last upload (up to the ten-second save window) would be lost. Returns whether the
    /// server holds the record.
    /// </summary>
    public bool SaveProgress(TimeSpan wait)
    {
        if (m_Disposed)
        {
            return false;
        }

        Services.MakeCurrent();
        if (!PlayerService.HasInstance || !PlayerService.Instance.IsLoaded)
        {
            return false;
        }

        // The server already holds every change: nothing to wait for.
        var player = PlayerService.Instance;
        player.SaveLocalIfChanged();
        if (!player.HasUnacknowledgedChanges)
        {
            return true;
        }

        var uploaded = false;
        var answered = false;

        // A failed upload ends the command only by its time-out; the transport's failure is the earlier word.
        void OnFailure(object? sender, GameEventArgs e)
        {
            if (e is WebRequestFailureEventArgs failure && failure.WebRequestUri.EndsWith(Constant.NetKey.UploadData + ".action", StringComparison.Ordinal))
            {
                answered = true;
            }
        }

        Services.Event.Subscribe(WebRequestFailureEventArgs.EventId, OnFailure);
        try
        {
            player.SaveUserDataMust(() => uploaded = answered = true, () => answered = true);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var pending = new PendingWork(Services);
            while (!answered && clock.Elapsed < wait)
            {
                // While the answer is on its way, frames would only run down the command's time-out on the run's clock:
                // they wait for it. Once it is in, the frames' command processing takes it.
                pending.WaitBeforeFrame(wait - clock.Elapsed);
                Frame(1f / 60f);
            }
        }
        finally
        {
            Services.Event.Unsubscribe(WebRequestFailureEventArgs.EventId, OnFailure);
        }

        return uploaded;
    }

    /// <summary>Ends the run: unsaved changes are kept, then everything the run owns is stopped and released.</summary>
    public void Dispose() => End(keepUnsaved: true);

    /// <summary>Ends the run as a killed process would: nothing more is written (tests of what a kill loses).</summary>
    internal void Kill() => End(keepUnsaved: false);

    private void End(bool keepUnsaved)
    {
        if (m_Disposed)
        {
            return;
        }

        Services.MakeCurrent();
        if (keepUnsaved)
        {
            if (PlayerService.HasInstance)
            {
                PlayerService.Instance.SaveLocalIfChanged();
            }

            Services.Setting.FinishBackgroundSaves();
        }

        m_Disposed = true;
        Services.Application.ApplicationPause -= GameEntry.OnApplicationPause;
        Services.Application.NotifyQuit();
        Tweens.Clear();
        Services.Dispose();
    }

    private static void OnPhysicsFault(Exception ex) => Log.Fault(ex, "A trigger handler failed: " + ex.Message);

    private static Engine.Scene LoadScene(GameRunOptions options)
    {
        var loader = new SceneLoader();
        loader.Register("ConfigComponent", static e =>
        {
            var config = new ConfigComponent();
            config.ApplyOverrides(e);
            return config;
        });
        loader.Register("SDKComponent", static _ => new SDKComponent());
        loader.Register("HPBarComponent", static _ => new HPBarComponent());
        loader.Register("GodNumComponent", static _ => new GodNumComponent());

        var path = Path.Combine(options.AssetRoot, AssetUtility.GetSceneAsset(options.SceneName));
        string? error;
        try
        {
            var scene = loader.Load(File.ReadAllText(path, Encoding.UTF8), out error);
            if (scene is not null)
            {
                return scene;
            }
        }
        catch (IOException ex)
        {
            error = ex.Message;
        }
        catch (UnauthorizedAccessException ex)
        {
            error = ex.Message;
        }

        // Without its scene file the game still runs, on the built-in defaults.
        Log.Error("Can not load scene '{0}' from '{1}' with error message '{2}'.", options.SceneName, path, error);
        return DefaultScene(options.SceneName);
    }

    // Without its scene file the game still runs: the scene's parts all get their defaults.
    private static Engine.Scene DefaultScene(string name) => new(name);
}
