using Fendal.Desktop.Rendering;
using Fendal.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fendal.Desktop;

/// <summary>
/// The game's window: portrait 540x960 unless told otherwise, and resizable, one engine frame per update, the scene drawn
/// each draw (UI in its design space stretched over the window, the world through the main camera), window
/// focus as the pause notifications. Closing the window ends the run cleanly. With a screenshot path it saves
/// the window once the given game time has passed, then exits.
/// </summary>
internal sealed class FendalGame : Game
{
    private static readonly Microsoft.Xna.Framework.Color Background = new(0x8F, 0xD3, 0xF4);

    // Beside the game's portrait column in a wide window: the deep green under the board's grass.
    private static readonly Microsoft.Xna.Framework.Color Bars = new(0x2F, 0x5D, 0x3A);
    private const int ShadowWidth = 14;

    // The grass at the map's lower edge.
    private static readonly Microsoft.Xna.Framework.Color Ground = new(0x66, 0xB0, 0x4A);

    private readonly GraphicsDeviceManager m_Graphics;
    private readonly Func<int, int, GameRun> m_CreateApp;
    private readonly string m_AssetRoot;
    private readonly string? m_ScreenshotPath;
    private readonly double m_ScreenshotAfter;
    private GameRun? m_App;
    private DesktopInput? m_Input;
    private FontLibrary? m_Fonts;
    private MonoGameRenderSink? m_Sink;
    private RenderPass? m_Pass;
    private SpriteBatch? m_BarBatch;
    private Texture2D? m_White;
    private double m_GameSeconds;
    private bool m_ScreenshotTaken;

    public FendalGame(Func<int, int, GameRun> createApp, string assetRoot, string? screenshotPath = null, double screenshotAfter = 3, int width = 540, int height = 960)
    {
        m_CreateApp = createApp;
        m_AssetRoot = assetRoot;
        m_ScreenshotPath = screenshotPath;
        m_ScreenshotAfter = screenshotAfter;
        m_Graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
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
    internal GameRun? App => m_App;

    /// <summary>The mouse and touch feed, once initialised; tests inject presses through it.</summary>
    internal DesktopInput? Input => m_Input;

    private int BackBufferWidth => GraphicsDevice.PresentationParameters.BackBufferWidth;

    private int BackBufferHeight => GraphicsDevice.PresentationParameters.BackBufferHeight;

    /// <summary>The part of the window the game is drawn in and takes its input from.</summary>
    internal GameArea Area => GameArea.Fit(BackBufferWidth, BackBufferHeight);

    protected override void Update(GameTime gameTime)
    {
        if (m_App is not null)
        {
            var area = Area;
            m_App.SetScreenSize(area.Width, area.Height);
            m_Input?.Update(Window, BackBufferWidth, BackBufferHeight, area);
            m_App.Frame((float)gameTime.ElapsedGameTime.TotalSeconds);
            m_GameSeconds += gameTime.ElapsedGameTime.TotalSeconds * m_App.Services.Time.TimeScale;
        }

        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var full = new Viewport(0, 0, BackBufferWidth, BackBufferHeight);
        GraphicsDevice.Viewport = full;
        GraphicsDevice.Clear(Background);
        var area = Area;
        DrawGround(area);
        if (m_App is not null && m_Pass is not null && m_Sink is not null)
        {
            try
            {
                GraphicsDevice.Viewport = new Viewport(area.X, area.Y, area.Width, area.Height);
                m_Sink.Origin = (area.X, area.Y);
                m_Pass.Render(m_App.Scene, area.Width, area.Height, m_Sink);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
            {
                // A bad frame is logged and skipped, never the end of the run.
                Framework.Log.Error("Drawing the frame failed: {0}", ex.Message);
            }
        }

        GraphicsDevice.Viewport = full;
        DrawBars(area);
        AfterRender?.Invoke(this);
        base.Draw(gameTime);
        if (m_ScreenshotPath is not null && !m_ScreenshotTaken && m_GameSeconds >= m_ScreenshotAfter)
        {
            m_ScreenshotTaken = true;
            SaveScreenshot(m_ScreenshotPath);
            Exit();
        }
    }

    /// <summary>
    /// Behind the board: sky above, grass below, so a window taller than the map shows ground under it instead of
    /// sky at the bottom.
    /// </summary>
    private void DrawGround(GameArea area)
    {
        var (batch, white) = EnsureBatch();
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
        batch.Draw(white, new Rectangle(area.X, area.Y + (area.Height / 2), area.Width, area.Height - (area.Height / 2)), Ground);
        batch.End();
    }

    private (SpriteBatch Batch, Texture2D White) EnsureBatch()
    {
        if (m_BarBatch is null || m_White is null)
        {
            m_BarBatch = new SpriteBatch(GraphicsDevice);
            m_White = new Texture2D(GraphicsDevice, 1, 1);
            m_White.SetData([Microsoft.Xna.Framework.Color.White]);
        }

        return (m_BarBatch, m_White);
    }

    /// <summary>Fills the window beside the game's column, with a soft shadow along the column's edges.</summary>
    private void DrawBars(GameArea area)
    {
        if (area.IsWhole(BackBufferWidth, BackBufferHeight))
        {
            return;
        }

        var (batch, white) = EnsureBatch();
        var right = area.X + area.Width;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        batch.Draw(white, new Rectangle(0, 0, area.X, BackBufferHeight), Bars);
        batch.Draw(white, new Rectangle(right, 0, BackBufferWidth - right, BackBufferHeight), Bars);
        for (var i = 0; i < ShadowWidth; i++)
        {
            var shade = Microsoft.Xna.Framework.Color.Black * (0.35f * (1f - (i / (float)ShadowWidth)));
            batch.Draw(white, new Rectangle(area.X - 1 - i, 0, 1, BackBufferHeight), shade);
            batch.Draw(white, new Rectangle(right + i, 0, 1, BackBufferHeight), shade);
        }

        batch.End();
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
        m_App?.SaveProgress(TimeSpan.FromSeconds(2));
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
            m_BarBatch?.Dispose();
            m_White?.Dispose();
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
