using Fendal.Desktop.Rendering;
using Fendal.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fendal.Desktop;

/// <summary>
/// The game's window: portrait 540x960 by default and resizable, one engine frame per update, the scene drawn
/// each draw (UI in its design space stretched over the window, the world through the main camera), window
/// focus as the pause notifications. Closing the window ends the run cleanly. With a screenshot path it saves
/// the window once the given game time has passed, then exits.
/// </summary>
internal sealed class FendalGame : Game
{
    private static readonly Microsoft.Xna.Framework.Color Background = new(0x8F, 0xD3, 0xF4);

    private readonly GraphicsDeviceManager m_Graphics;
    private readonly Func<int, int, GameApp> m_CreateApp;
    private readonly string m_AssetRoot;
    private readonly string? m_ScreenshotPath;
    private readonly double m_ScreenshotAfter;
    private GameApp? m_App;
    private DesktopInput? m_Input;
    private FontLibrary? m_Fonts;
    private MonoGameRenderSink? m_Sink;
    private RenderPass? m_Pass;
    private double m_GameSeconds;
    private bool m_ScreenshotTaken;

    public FendalGame(Func<int, int, GameApp> createApp, string assetRoot, string? screenshotPath = null, double screenshotAfter = 3)
    {
        m_CreateApp = createApp;
        m_AssetRoot = assetRoot;
        m_ScreenshotPath = screenshotPath;
        m_ScreenshotAfter = screenshotAfter;
        m_Graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Fendal";
        Window.ClientSizeChanged += OnClientSizeChanged;
        Activated += (_, _) => m_App?.Pause(false);
        Deactivated += (_, _) => m_App?.Pause(true);
    }

    /// <summary>Runs after the scene is drawn and before the frame is shown; window tests read pixels here.</summary>
    internal Action<FendalGame>? AfterRender { get; set; }

    /// <summary>Set once the screenshot was written; tests read it.</summary>
    public bool ScreenshotSaved { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        m_Fonts = new FontLibrary(m_AssetRoot);
        m_Sink = new MonoGameRenderSink(GraphicsDevice, m_Fonts);
        m_Pass = new RenderPass(new FontStashTextMeasurer(m_Fonts));
        m_App = m_CreateApp(BackBufferWidth, BackBufferHeight);
        m_Input = new DesktopInput(m_App.Input.State);
    }

    /// <summary>The running game, once initialised.</summary>
    internal GameApp? App => m_App;

    /// <summary>The mouse and touch feed, once initialised; tests inject presses through it.</summary>
    internal DesktopInput? Input => m_Input;

    private int BackBufferWidth => GraphicsDevice.PresentationParameters.BackBufferWidth;

    private int BackBufferHeight => GraphicsDevice.PresentationParameters.BackBufferHeight;

    protected override void Update(GameTime gameTime)
    {
        if (m_App is not null)
        {
            m_App.SetScreenSize(BackBufferWidth, BackBufferHeight);
            m_Input?.Update(Window, BackBufferWidth, BackBufferHeight);
            m_App.Frame((float)gameTime.ElapsedGameTime.TotalSeconds);
            m_GameSeconds += gameTime.ElapsedGameTime.TotalSeconds * m_App.Services.Time.TimeScale;
        }

        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Background);
        if (m_App is not null && m_Pass is not null && m_Sink is not null)
        {
            try
            {
                m_Pass.Render(m_App.Scene, BackBufferWidth, BackBufferHeight, m_Sink);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
            {
                // A bad frame is logged and skipped, never the end of the run.
                Framework.Log.Error("Drawing the frame failed: {0}", ex.Message);
            }
        }

        AfterRender?.Invoke(this);
        base.Draw(gameTime);
        if (m_ScreenshotPath is not null && !m_ScreenshotTaken && m_GameSeconds >= m_ScreenshotAfter)
        {
            m_ScreenshotTaken = true;
            SaveScreenshot(m_ScreenshotPath);
            Exit();
        }
    }

    /// <summary>Reads the back buffer as it was just drawn.</summary>
    internal Microsoft.Xna.Framework.Color[] ReadBackBuffer(out int width, out int height)
    {
        width = BackBufferWidth;
        height = BackBufferHeight;
        var pixels = new Microsoft.Xna.Framework.Color[width * height];
        GraphicsDevice.GetBackBufferData(pixels);
        return pixels;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        m_App?.Dispose();
        m_App = null;
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_App?.Dispose();
            m_App = null;
            m_Sink?.Dispose();
            m_Fonts?.Dispose();
            m_Graphics.Dispose();
        }

        base.Dispose(disposing);
    }

    private void SaveScreenshot(string path)
    {
        var pixels = ReadBackBuffer(out var width, out var height);
        using var texture = new Texture2D(GraphicsDevice, width, height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using (var file = File.Create(path))
        {
            texture.SaveAsPng(file, width, height);
        }

        ScreenshotSaved = true;
        Framework.Log.Info("Screenshot saved to '{0}'.", path);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width > 0 && bounds.Height > 0
            && (bounds.Width != m_Graphics.PreferredBackBufferWidth || bounds.Height != m_Graphics.PreferredBackBufferHeight))
        {
            m_Graphics.PreferredBackBufferWidth = bounds.Width;
            m_Graphics.PreferredBackBufferHeight = bounds.Height;
            m_Graphics.ApplyChanges();
        }
    }
}
