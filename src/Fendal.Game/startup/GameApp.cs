using System.Text;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// One run of the game, with or without a window: it creates the framework's services, loads the scene with
/// its configuration, fills <see cref="GameEntry"/>, registers the procedures and starts the launch procedure.
/// The host calls <see cref="Frame"/> once per frame. One run exists per process at a time.
/// </summary>
public sealed class GameApp : IDisposable
{
    private bool m_Started;
    private bool m_OpenFormDone;
    private bool m_Disposed;
    private int m_ScreenWidth;
    private int m_ScreenHeight;

    private GameApp(GameAppOptions options, FrameworkServices services, Engine.Scene scene, InputSystem input)
    {
        Options = options;
        Input = input;
        Services = services;
        Scene = scene;
        m_ScreenWidth = options.ScreenWidth;
        m_ScreenHeight = options.ScreenHeight;
        Input.EventSystem.Fault += static ex => Log.Fault(ex, "A pointer handler failed: " + ex.Message);
        Physics2D.Fault -= OnPhysicsFault;
        Physics2D.Fault += OnPhysicsFault;
    }

    /// <summary>The settings entry that shows the home screen's debug panel on a developer's machine.</summary>
    public const string DebugPanelSetting = "Developer.DebugPanel";

    public GameAppOptions Options { get; }

    public FrameworkServices Services { get; }

    public Engine.Scene Scene { get; }

    /// <summary>The pointer input the host feeds; the game and its screens read it.</summary>
    public InputSystem Input { get; }

    public ProcedureBase? CurrentProcedure => Services.Procedure.CurrentProcedure as ProcedureBase;

    /// <summary>Whether the start-up chain has reached the main procedure.</summary>
    public bool InMainProcedure => Services.Procedure.CurrentProcedure is ProcedureMain;

    /// <summary>Builds and starts a run. The previous run of the process must have been disposed.</summary>
    public static GameApp Create(GameAppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Directory.CreateDirectory(options.DataFolder);
        AssetUtility.AssetRoot = options.AssetRoot;
        DataRowLog.Warning = static message => Log.Warning(message);

        var services = new FrameworkServices(new FrameworkOptions
        {
            DataFolder = options.DataFolder,
            AssetSource = new FileAssetSource(options.AssetRoot),
            RandomSeed = options.RandomSeed,
            HttpHandler = options.HttpHandler,
            AudioDevice = options.AudioDevice,
            Time = options.Time,
        });
        services.Base.EditorResourceMode = options.EditorResourceMode;
        services.Setting.Load();
        var assetSource = new FileAssetSource(options.AssetRoot);
        TextureAssets.Register(services.Resource, assetSource);
        FontAsset.Register(services.Resource, assetSource);
        services.Sound.AddSoundGroup("Music", 1);
        services.Sound.AddSoundGroup("Sound", 8);
        services.Sound.AddSoundGroup("UISound", 4);

        var scene = LoadScene(options);
        var config = scene.FindComponent<ConfigComponent>();
        if (config is not null)
        {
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
        }

        var sdk = scene.FindComponent<SDKComponent>();
        if (sdk is not null && options.Bridge is not null)
        {
            sdk.Bridge = options.Bridge;
        }

        services.Entity.AttachToScene(scene);
        var input = new InputSystem();
        GameEntry.Create(services, scene, input);
        UISetup.Configure(services.UI, scene);
        services.Procedure.Initialize(
            new ProcedureLaunch(),
            new ProcedureSplash(),
            new ProcedureCheckVersion(),
            new ProcedurePreload(),
            new ProcedureChangeScene(),
            new ProcedureMain());
        services.Procedure.StartProcedure<ProcedureLaunch>();
        Loading.Open(services.UI);
        if (GameEntry.GodNum is { } godNum && scene.Find("UI/UI Form Instances") is { } uiRoot)
        {
            godNum.m_HPBarInstanceRoot ??= GodNumComponent.CreateInstanceRoot(uiRoot);
            godNum.Start();
        }

        return new GameApp(options, services, scene, input);
    }

    /// <summary>Runs one frame that lasted <paramref name="realElapseSeconds"/> of real time.</summary>
    public void Frame(float realElapseSeconds)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        Input.Update(Scene, realElapseSeconds, Services.Base.MultiTouchEnabled, m_ScreenWidth, m_ScreenHeight);
        Services.Update(realElapseSeconds);
        Physics2D.Step(Scene);
        TweenRunner.Shared.Update(Services.Time.ElapseSeconds, Scene);
        GameEntry.GodNum?.Update(Services.Time.ElapseSeconds);
        ScreenLayout.Update(Scene, m_ScreenWidth, m_ScreenHeight, Services.Time.ElapseSeconds, Services.Random);
        if (!m_OpenFormDone && Options.OpenForm is { } openForm && InMainProcedure)
        {
            m_OpenFormDone = true;
            UISetup.OpenNamedForm(Services.UI, openForm);
        }

        if (!m_Started)
        {
            // The app comes to the foreground once right after start, as on a phone.
            m_Started = true;
            Services.Application.NotifyPause(false);
        }
    }

    /// <summary>The window's size in pixels, for the layout of the next frames.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width > 0 && height > 0)
        {
            m_ScreenWidth = width;
            m_ScreenHeight = height;
        }
    }

    public int ScreenWidth => m_ScreenWidth;

    public int ScreenHeight => m_ScreenHeight;

    /// <summary>The window lost (true) or regained (false) the focus.</summary>
    public void Pause(bool pauseStatus)
    {
        if (!m_Disposed && pauseStatus && PlayerService.HasInstance)
        {
            // A phone may end a backgrounded game without notice: keep what the save window has not written yet,
            // here and on the server (whose copy is the one the next login takes).
            PlayerService.Instance.SaveAndUploadIfChanged();
        }

        if (!m_Disposed && m_Started)
        {
            Services.Application.NotifyPause(pauseStatus);
        }
    }

    /// <summary>
    /// Before the game ends: saves the record and uploads it, waiting up to <paramref name="wait"/> for the server's
    /// answer. The next login takes the server's copy, so without this the play since the last upload (up to the
    /// ten-second save window) would be lost. Returns whether the server took it.
    /// </summary>
    public bool SaveProgress(TimeSpan wait)
    {
        if (m_Disposed || !PlayerService.HasInstance || !PlayerService.Instance.IsLoaded)
        {
            return false;
        }

        var uploaded = false;
        PlayerService.Instance.SaveUserDataMust(() => uploaded = true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!uploaded && clock.Elapsed < wait)
        {
            // Answers are taken in by the frames' command processing: run frames until it has.
            Frame(1f / 60f);
            Thread.Sleep(5);
        }

        return uploaded;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        PlayerService.EndRun();
        Services.Application.NotifyQuit();
        Services.Dispose();
        GameEntry.Shutdown(Services);
    }

    private static void OnPhysicsFault(Exception ex) => Log.Fault(ex, "A trigger handler failed: " + ex.Message);

    private static Engine.Scene LoadScene(GameAppOptions options)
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

    private static Engine.Scene DefaultScene(string name)
    {
        var scene = new Engine.Scene(name);
        var entry = scene.AddRoot(new SceneObject("GameFramework"));
        entry.AddComponent(new ConfigComponent());
        entry.AddComponent(new SDKComponent());
        entry.AddComponent(new HPBarComponent());
        entry.AddComponent(new GodNumComponent());
        var ui = scene.AddRoot(new SceneObject("UI"));
        var uiCamera = new SceneObject("UICamera");
        uiCamera.AddComponent(new Camera());
        ui.AddChild(uiCamera);
        var forms = new SceneObject("UI Form Instances");
        forms.AddComponent(new CanvasScaler());
        ui.AddChild(forms);
        var main = scene.AddRoot(new SceneObject("Main Camera") { Tag = "MainCamera" });
        main.AddComponent(new Camera());
        return scene;
    }
}
