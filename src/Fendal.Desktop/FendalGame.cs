using System.Diagnostics;
using Fendal.Desktop.Rendering;
using Fendal.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Fendal.Desktop;

/// <summary>
/// The game's window: portrait 540x960 unless told otherwise, and resizable, one engine frame per update, the scene drawn
/// each draw (UI in its design space stretched over the window, the world through the main camera), window
/// focus as the pause notifications. Closing the window ends the run cleanly. With a screenshot path it saves
/// the window once the given game time has passed, then exits.
/// </summary>
internal sealed class FendalGame : Game
{
    private static readonly Microsoft.Xna.Framework.Color s_background = new(0x8F, 0xD3, 0xF4);

    // Beside the game's portrait column in a wide window: the deep green under the board's grass.
    private static readonly Microsoft.Xna.Framework.Color s_bars = new(0x2F, 0x5D, 0x3A);
    private const int ShadowWidth = 14;

    private static readonly RasterizerState s_scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    // The grass at the map's lower edge.
    private static readonly Microsoft.Xna.Framework.Color s_ground = new(0x66, 0xB0, 0x4A);

    private readonly GraphicsDeviceManager _graphics;
    private readonly Func<int, int, GameRun> _createApp;
    private readonly string _assetRoot;
    private readonly string? _screenshotPath;
    private readonly double _screenshotAfter;
    private GameRun? _app;
    private DesktopInput? _input;
    private FontLibrary? _fonts;
    private MonoGameRenderSink? _sink;
    private RenderPass? _pass;
    private SpriteBatch? _barBatch;
    private Texture2D? _white;
    private MapBackdrop? _backdrop;
    private Texture2D? _loadingPicture;
    private Task<StbImageSharp.ImageResult?>? _loadingDecode;
    private bool _sceneReady;
    private bool _boardLogged;
    private readonly FrameCost _cost = new();
    private double _gameSeconds;
    private bool _screenshotTaken;
    private bool _firstFrameShown;
    private readonly CancellationToken _exitRequested;
    private float? _unpacedStep;
    private long _stepStarted;

    // The board's first frames upload what it shows (and decode it again where the pixels were let go); the load's
    // garbage is given back after them.
    private const int GiveBackAfterFrames = 120;
    private int _framesToGiveBack;
    private readonly Queue<(Keys Key, bool Alt)> _pressedKeys = new();
    private bool _altHeld;
    private (Point Position, int Width, int Height)? _windowed;

    public FendalGame(Func<int, int, GameRun> createApp, string assetRoot, string? screenshotPath = null, double screenshotAfter = 3, int width = 540, int height = 960, CancellationToken exitRequested = default, Func<int, int, (int Width, int Height)>? fitToDisplay = null)
    {
        _exitRequested = exitRequested;
        _loadingDecode = DecodeAsync(Path.Combine(assetRoot, "Assets", "GameMain", "GMResources", "UI", "Sprites", "loading", "loading_bg.png"));
        _createApp = createApp;
        _assetRoot = assetRoot;
        _screenshotPath = screenshotPath;
        _screenshotAfter = screenshotAfter;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
        };
        if (fitToDisplay is not null)
        {
            // The display is known only once the platform is up, which the game's construction does.
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            (_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight) = fitToDisplay(mode.Width, mode.Height);
        }

        // At most 60 frames a second even where the vertical sync does not hold (a virtual display, software GL),
        // so that an idle home screen does not spin the CPU drawing frames no one sees; fewer when the window is
        // behind others (IdlePacing). MonoGame's own nap between frames of an inactive window would come on top.
        IsFixedTimeStep = true;
        TargetElapsedTime = FramePacing.FocusedStep;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Fendal";
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
        Activated += (_, _) => _app?.Pause(false);
        Deactivated += (_, _) => _app?.Pause(true);
    }

    /// <summary>Runs after the scene is drawn and before the frame is shown; window tests read pixels here.</summary>
    internal Action<FendalGame>? AfterRender { get; set; }

    /// <summary>
    /// From now on (call it before the first frame) every frame steps the game by <paramref name="seconds"/> and frames
    /// follow each other as fast as they draw, instead of being paced to the wall clock: window tests count frames, as
    /// the headless host does, so a busy machine makes them slower without cutting the game's time short.
    /// </summary>
    internal void StepUnpaced(float seconds)
    {
        _unpacedStep = seconds;
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        _graphics.SynchronizeWithVerticalRetrace = false;
    }

    /// <summary>
    /// Whether the frame rate follows what the player can see of the window (<see cref="FramePacing"/>); the program
    /// turns it on, tests that count frames leave it off.
    /// </summary>
    public bool IdlePacing { get; init; }

    /// <summary>Where the window opens (position, and full screen or not); its size is the one the window is made with.</summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>Called when the game ends with where the window was, for the next start.</summary>
    public Action<WindowPlacement>? PlacementKept { get; init; }

    /// <summary>What the player could see of the window at the last step.</summary>
    internal WindowShowing Showing { get; private set; } = WindowShowing.Focused;

    /// <summary>Set once the screenshot was written; tests read it.</summary>
    public bool ScreenshotSaved { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();

        if (Placement is { } placement)
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            var (x, y) = placement.OnDisplay(display.Width, display.Height);
            Window.Position = new Point(x, y);
            if (placement.FullScreen)
            {
                ToggleFullScreen();
            }
        }

        // The surface keeps the size the window was made with until the first swap: one swap now, before any
        // frame is shown, so that the first frame fills the window instead of its lower half.
        GraphicsDevice.Clear(s_background);
        GraphicsDevice.Present();
        _fonts = new FontLibrary(_assetRoot);
        _sink = new MonoGameRenderSink(GraphicsDevice, _fonts);
        _pass = new RenderPass(new FontStashTextMeasurer(_fonts));
        _backdrop = new MapBackdrop(GraphicsDevice, _assetRoot);
        SetIcon();
        _loadingPicture = _loadingDecode is null ? null : ToTexture(_loadingDecode);

        // The task would keep the decoded pixels for the life of the window.
        _loadingDecode = null;

        // The first frame's drawing once now, while the window is not shown: the batch's first use (its shaders) and
        // the picture's upload made the first shown frame late, and the window black until then.
        DrawBackground(Area, loading: true);
        _app = _createApp(BackBufferWidth, BackBufferHeight);
        _input = new DesktopInput(_app.Input.State);
    }

    /// <summary>Whether the scene is drawn yet (until the loading screen has its pictures, the window shows its background).</summary>
    internal bool SceneShown => _sceneReady;

    /// <summary>The running game, once initialised.</summary>
    internal GameRun? App => _app;

    /// <summary>The mouse and touch feed, once initialised; tests inject presses through it.</summary>
    internal DesktopInput? Input => _input;

    private int BackBufferWidth => GraphicsDevice.PresentationParameters.BackBufferWidth;

    private int BackBufferHeight => GraphicsDevice.PresentationParameters.BackBufferHeight;

    /// <summary>The part of the window the game is drawn in and takes its input from.</summary>
    internal GameArea Area => GameArea.Fit(BackBufferWidth, BackBufferHeight);

    protected override void Update(GameTime gameTime)
    {
        if (_exitRequested.IsCancellationRequested)
        {
            // A signal ends the game as closing the window does (OnExiting saves and uploads).
            Exit();
            return;
        }

        _stepStarted = Stopwatch.GetTimestamp();
        if (IdlePacing && _firstFrameShown)
        {
            Pace();
        }

        ReadKeys();

        // Nothing of the game runs before the window has drawn its first frame: the window shows before its first
        // draw, and the game's first frames (the slowest, run back to back to catch up) would keep it black meanwhile.
        if (_app is not null && _firstFrameShown)
        {
            var area = Area;
            _app.SetScreenSize(area.Width, area.Height);
            _input?.Update(Window, BackBufferWidth, BackBufferHeight, area);
            _cost.BeginUpdate();
            var seconds = _unpacedStep ?? (float)gameTime.ElapsedGameTime.TotalSeconds;
            _app.Frame(seconds);
            _cost.EndUpdate();
            if (!_boardLogged && _app.Services.UI.GetUIForm(UIFormId.HomeForm) is HomeForm && !_app.Services.UI.HasUIForm(Loading.AssetName))
            {
                _boardLogged = true;
                Framework.Log.Info("The board took input {0:0.000} s after launch.", LaunchClock.SecondsSinceLaunch());
                _cost.Restart();
                _framesToGiveBack = GiveBackAfterFrames;
            }

            if (_framesToGiveBack > 0 && --_framesToGiveBack == 0)
            {
                GiveBackMemory("The board is up");
            }
            _gameSeconds += seconds * _app.Services.Time.TimeScale;
        }

        base.Update(gameTime);
        if (IdlePacing && Showing == WindowShowing.Hidden)
        {
            NapUntilNextStep();
        }
    }

    /// <summary>
    /// Sleeps once through what is left of a slow step, and a little past it: MonoGame waits for the next step in
    /// short naps and spins through the last of it, which at a few steps a second cost more than the steps. Its clock
    /// keeps the time overslept and catches up with a step of its own now and then, so game time keeps to the wall.
    /// </summary>
    private void NapUntilNextStep()
    {
        var left = TargetElapsedTime - Stopwatch.GetElapsedTime(_stepStarted) + TimeSpan.FromMilliseconds(1);
        if (left > TimeSpan.Zero && !_exitRequested.IsCancellationRequested)
        {
            _exitRequested.WaitHandle.WaitOne(left);
        }
    }

    /// <summary>
    /// F11 and Alt+Enter switch full screen; Esc closes the topmost dialog as its close button would. Keys come from
    /// the window's key events, so a press shorter than a frame still counts.
    /// </summary>
    private void ReadKeys()
    {
        while (_pressedKeys.TryDequeue(out var press))
        {
            if (press.Key == Keys.F11 || (press.Alt && press.Key == Keys.Enter))
            {
                ToggleFullScreen();
            }
            else if (press.Key == Keys.Escape && _app is not null && _firstFrameShown)
            {
                _app.MakeCurrent();
                EscapeKey.CloseTopDialog(_app.Services.UI);
            }
        }
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (e.Key is Keys.LeftAlt or Keys.RightAlt)
        {
            _altHeld = true;
        }
        else if (e.Key is Keys.F11 or Keys.Enter or Keys.Escape)
        {
            _pressedKeys.Enqueue((e.Key, _altHeld));
        }
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        if (e.Key is Keys.LeftAlt or Keys.RightAlt)
        {
            _altHeld = false;
        }
    }

    /// <summary>
    /// Full screen at the display's own size (no change of video mode, so switching is quick and the desktop keeps
    /// its resolution), or back to the window as it was.
    /// </summary>
    internal void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowed = (Window.Position, BackBufferWidth, BackBufferHeight);
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.HardwareModeSwitch = false;
            _graphics.PreferredBackBufferWidth = display.Width;
            _graphics.PreferredBackBufferHeight = display.Height;
            _graphics.IsFullScreen = true;
            _graphics.ApplyChanges();
            Framework.Log.Info("Full screen at {0}x{1}.", display.Width, display.Height);
            return;
        }

        _graphics.IsFullScreen = false;
        if (_windowed is { } windowed)
        {
            _graphics.PreferredBackBufferWidth = windowed.Width;
            _graphics.PreferredBackBufferHeight = windowed.Height;
        }

        _graphics.ApplyChanges();
        if (_windowed is { } back)
        {
            Window.Position = back.Position;
        }

        Framework.Log.Info("Back in a window of {0}x{1}.", BackBufferWidth, BackBufferHeight);
    }

    /// <summary>Whether the window fills the display.</summary>
    internal bool FullScreen => _graphics.IsFullScreen;

    /// <summary>Where the window is now, windowed (the window it left, when full screen).</summary>
    internal WindowPlacement CurrentPlacement()
    {
        var (position, width, height) = _graphics.IsFullScreen && _windowed is { } windowed
            ? windowed
            : (Window.Position, BackBufferWidth, BackBufferHeight);
        return new WindowPlacement(position.X, position.Y, width, height, _graphics.IsFullScreen);
    }

    private void Pace()
    {
        var client = Window.ClientBounds;
        var showing = FramePacing.Showing(IsActive, Sdl.WindowFlags(Window.Handle), client.Width, client.Height);
        var powerSaving = _app?.Services.Setting.GetBool(SettingForm.PowerSavingKey, false) ?? false;
        var (step, draw) = FramePacing.For(showing, powerSaving);
        if (step != TargetElapsedTime)
        {
            TargetElapsedTime = step;
            Framework.Log.Info("The window is {0}: {1:0} game steps a second{2}.", showing.ToString().ToLowerInvariant(), 1 / step.TotalSeconds, draw ? string.Empty : ", none drawn");
        }

        if (Showing == WindowShowing.Focused && showing != WindowShowing.Focused && _boardLogged)
        {
            // Left open behind other work, often for hours: a pause no one sees now gives back what the
            // collector and the C heap were holding for the next frames.
            GiveBackMemory("The window left the front");
        }

        Showing = showing;
        if (!draw)
        {
            SuppressDraw();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        var full = new Viewport(0, 0, BackBufferWidth, BackBufferHeight);
        GraphicsDevice.Viewport = full;
        var area = Area;
        if (!_sceneReady && _app is not null && !_app.Services.UI.IsLoadingUIForm(Loading.AssetName))
        {
            _sceneReady = true;

            // The loading screen draws its own picture from now on.
            _loadingPicture?.Dispose();
            _loadingPicture = null;
        }

        DrawBackground(area, loading: !_sceneReady);
        if (_sceneReady)
        {
            DrawGround(area);
        }

        if (_sceneReady && _app is not null && _pass is not null && _sink is not null)
        {
            try
            {
                GraphicsDevice.Viewport = new Viewport(area.X, area.Y, area.Width, area.Height);
                _sink.Origin = (area.X, area.Y);
                _cost.BeginDraw();
                _pass.Render(_app.Scene, area.Width, area.Height, _sink);
                _cost.EndDraw();
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
            {
                // A bad frame is logged and skipped, never the end of the run.
                Framework.Log.Error("Drawing the frame failed: {0}", ex.Message);
            }
        }

        GraphicsDevice.Viewport = full;
        if (!area.IsWhole(BackBufferWidth, BackBufferHeight) && _app is not null && PlayerService.HasInstance && PlayerService.Instance.IsLoaded)
        {
            // Map ids run 1001..1010 for the pictures Map1..Map10.
            _backdrop?.Show(PlayerService.Instance.UserData.NowMapId - 1000);
        }

        DrawBars(area);
        AfterRender?.Invoke(this);
        base.Draw(gameTime);

        if (!_firstFrameShown)
        {
            _firstFrameShown = true;
            Framework.Log.Info("The first frame was drawn {0:0.000} s after launch.", LaunchClock.SecondsSinceLaunch());
        }
        if (_screenshotPath is not null && !_screenshotTaken && _gameSeconds >= _screenshotAfter)
        {
            _screenshotTaken = true;
            SaveScreenshot(_screenshotPath);
            Exit();
        }
    }

    /// <summary>
    /// Two seconds after the board is up, and each time the window leaves the front: loading decodes every picture and
    /// font through large buffers that the collector keeps in its large-object heap until a full collection, which a
    /// steady game rarely needs, and the C heap keeps what the GL driver's threads freed. One compacting collection and
    /// a trim give that back to the system (about 20 to 30 ms).
    /// </summary>
    private static void GiveBackMemory(string why)
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeMemory.Trim();
        var heap = GC.GetGCMemoryInfo();
        Framework.Log.Info("{0}, memory given back: managed heap {1:0} MB, process {2:0} MB.", why, heap.HeapSizeBytes / 1048576.0, Environment.WorkingSet / 1048576.0);
    }

    protected override void EndDraw()
    {
        // After the frame is shown: the nap then delays no frame, only the next step.
        base.EndDraw();
        if (IdlePacing && Showing == WindowShowing.Unfocused)
        {
            NapUntilNextStep();
        }
    }

    /// <summary>
    /// The window's background colour, and the loading picture over the game's area until the loading screen has its
    /// pictures (rather than half a frame).
    /// </summary>
    private void DrawBackground(GameArea area, bool loading)
    {
        GraphicsDevice.Clear(s_background);
        var (batch, white) = EnsureBatch();
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);

        // Painted as well as cleared: on some GL drivers the first frame's clear never reaches the window.
        batch.Draw(white, new Rectangle(0, 0, BackBufferWidth, BackBufferHeight), s_background);
        if (loading && _loadingPicture is not null)
        {
            batch.Draw(_loadingPicture, new Rectangle(area.X, area.Y, area.Width, area.Height), Microsoft.Xna.Framework.Color.White);
        }

        batch.End();
    }

    /// <summary>
    /// Behind the board: sky above, grass below, so a window taller than the map shows ground under it instead of
    /// sky at the bottom.
    /// </summary>
    private void DrawGround(GameArea area)
    {
        var (batch, white) = EnsureBatch();
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
        batch.Draw(white, new Rectangle(area.X, area.Y + (area.Height / 2), area.Width, area.Height - (area.Height / 2)), s_ground);
        batch.End();
    }

    private (SpriteBatch Batch, Texture2D White) EnsureBatch()
    {
        if (_barBatch is null || _white is null)
        {
            _barBatch = new SpriteBatch(GraphicsDevice);
            _white = new Texture2D(GraphicsDevice, 1, 1);
            _white.SetData([Microsoft.Xna.Framework.Color.White]);
        }

        return (_barBatch, _white);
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
        var left = new Rectangle(0, 0, area.X, BackBufferHeight);
        var rightBar = new Rectangle(right, 0, BackBufferWidth - right, BackBufferHeight);
        if (_backdrop?.Texture is { } backdrop)
        {
            // The blurred map stretched over the whole window, seen only through the bars.
            var window = new Rectangle(0, 0, BackBufferWidth, BackBufferHeight);
            foreach (var bar in (ReadOnlySpan<Rectangle>)[left, rightBar])
            {
                if (bar.Width <= 0)
                {
                    continue;
                }

                GraphicsDevice.ScissorRectangle = bar;
                batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, null, s_scissor);
                batch.Draw(backdrop, window, Microsoft.Xna.Framework.Color.White);
                batch.End();
            }

            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        }
        else
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
            batch.Draw(white, left, s_bars);
            batch.Draw(white, rightBar, s_bars);
        }

        for (var i = 0; i < ShadowWidth; i++)
        {
            var shade = Microsoft.Xna.Framework.Color.Black * (0.35f * (1f - (i / (float)ShadowWidth)));
            batch.Draw(white, new Rectangle(area.X - 1 - i, 0, 1, BackBufferHeight), shade);
            batch.Draw(white, new Rectangle(right + i, 0, 1, BackBufferHeight), shade);
        }

        batch.End();
    }

    private void SetIcon()
    {
        var path = Path.Combine(_assetRoot, "Assets", "Icon", "Fendal.png");
        try
        {
            var icon = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Sdl.SetWindowIcon(Window.Handle, icon.Data, icon.Width, icon.Height);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // The desktop's default icon then.
            Framework.Log.Warning("The window's icon '{0}' could not be read: {1}", path, ex.Message);
        }
    }

    // Decoded on the thread pool while the window and its device are made.
    private static Task<StbImageSharp.ImageResult?> DecodeAsync(string path) => Task.Run(() =>
    {
        try
        {
            return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Framework.Log.Warning("The picture '{0}' could not be read: {1}", path, ex.Message);
            return null;
        }
    });

    private Texture2D? ToTexture(Task<StbImageSharp.ImageResult?> decode)
    {
        if (decode.GetAwaiter().GetResult() is not { } image)
        {
            return null;
        }

        var texture = new Texture2D(GraphicsDevice, image.Width, image.Height, false, SurfaceFormat.Color);
        texture.SetData(image.Data);
        return texture;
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
        PlacementKept?.Invoke(CurrentPlacement());
        Framework.Log.Info("Frame cost since the board took input: {0}.", _cost.Describe());
        _app?.SaveProgress(TimeSpan.FromSeconds(1.5));
        _app?.Dispose();
        _app = null;
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _app?.Dispose();
            _app = null;
            _sink?.Dispose();
            _barBatch?.Dispose();
            _white?.Dispose();
            _backdrop?.Dispose();
            _loadingPicture?.Dispose();
            _fonts?.Dispose();
            _graphics.Dispose();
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
            && (bounds.Width != _graphics.PreferredBackBufferWidth || bounds.Height != _graphics.PreferredBackBufferHeight))
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
    }
}
