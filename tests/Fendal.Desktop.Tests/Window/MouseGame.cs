using Fendal.Desktop.Platform;
using Fendal.Desktop.Tests.Rendering;
using Fendal.Engine;
using Fendal.Server;
using Fendal.TestUtils;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fendal.Desktop.Tests.Window;

/// <summary>
/// The real game running in its window as the program runs it (the desktop bridge, the embedded server), with its
/// home screen up, the tutorial done and the day's sign-in not in the way, and the operating system's mouse over it. The game is read and changed between frames on its own thread
/// (<see cref="Read{T}"/>, <see cref="Change"/>). With FENDAL_SHOTS set to a folder, <see cref="Shot"/> keeps frames there.
/// </summary>
internal sealed class MouseGame : IDisposable
{
    private readonly TempFolder m_Data;
    private readonly EmbeddedServerHandle m_Server;
    private readonly DesktopPlatformBridge m_Bridge;

    /// <summary>Starts the game in a window of <paramref name="width"/> by <paramref name="height"/>; <paramref name="prepare"/> changes the player's record once the home screen is up.</summary>
    public MouseGame(Action<GMUserData>? prepare = null, int width = 540, int height = 960, int seed = 1)
    {
        m_Data = new TempFolder();
        var folder = Path.Combine(m_Data.Path, "game");
        m_Server = ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = Path.Combine(m_Data.Path, "server"), Port = 0 }).GetAwaiter().GetResult();
        var url = m_Server.BaseUrl.ToString();
        m_Bridge = new DesktopPlatformBridge("mouse-test-" + Guid.NewGuid().ToString("N"), DeviceSecret.New(), url, analytics: null);
        var bridge = m_Bridge;
        Live = new LiveWindow(() => new FendalGame(
            (w, h) => GameRun.Create(new GameRunOptions { DataFolder = folder, RandomSeed = seed, ScreenWidth = w, ScreenHeight = h, ServerUrl = url, Bridge = bridge }),
            AppContext.BaseDirectory,
            width: width,
            height: height));
        Until("the home screen is up without the loading screen", app =>
            app.Services.UI.GetUIForm(UIFormId.HomeForm) is HomeForm && app.Services.UI.GetUIForm(Loading.AssetName) is null);
        Change(app =>
        {
            PlayerService.Instance.UserData.GuideIndex = 4;
            app.Services.DataNode.SetData("FirstSign", false);
            prepare?.Invoke(PlayerService.Instance.UserData);
        });
        Live.Frames(10);
        Change(app =>
        {
            foreach (var form in new[] { UIFormId.GuideForm, UIFormId.SigninForm })
            {
                if (app.Services.UI.HasUIForm(form))
                {
                    app.Services.UI.CloseUIForm(form);
                }
            }
        });
        Live.Frames(10);
        Mouse = OsMouse.Over(Live);
    }

    public LiveWindow Live { get; }

    public OsMouse Mouse { get; }

    public string DataFolder => m_Data.Path;

    /// <summary>Reads the running game between two frames.</summary>
    public T Read<T>(Func<GameRun, T> read) => Live.Invoke(game => read(game.App!));

    public void Change(Action<GameRun> change) => Live.Invoke(game => change(game.App!));

    public void Until(string step, Func<GameRun, bool> condition, int frames = 3600) => Live.Until(step, game => game.App is { } app && condition(app), frames);

    public void Frames(int count) => Live.Frames(count);

    /// <summary>Where a UI element is in the window: its centre (top-left origin, y down) and its size in pixels.</summary>
    public ((int X, int Y) Centre, System.Numerics.Vector2 Size) Element(Func<GameRun, SceneObject> element) =>
        Live.Invoke(game => WindowDriver.Element(game, element(game.App!)));

    /// <summary>The animals standing on the board, lowest level first.</summary>
    public static List<EnemyBaseEntiy> Animals(GameRun app)
    {
        var all = new List<Framework.EntityInstance>();
        app.Services.Entity.GetEntitiesInGroup(EntityExtension.EnemyGroup, all);
        return [.. all.Select(e => e.Logic).OfType<EnemyBaseEntiy>().Where(a => !a.Dead).OrderBy(a => a.Level)];
    }

    /// <summary>The window pixel (top-left origin, y down) of the middle of a board object's picture (its collider), where a player grabs it.</summary>
    public (int X, int Y) OnBoard(Func<GameRun, Entity> entity) => Live.Invoke(game =>
    {
        var picked = entity(game.App!);
        var world = picked.CachedTransform.Position;
        if (picked.SceneObject.GetComponentInChildren<Engine.BoxCollider2D>() is { } collider)
        {
            collider.GetWorldBox(out var centre, out _);
            world = new System.Numerics.Vector3(centre, world.Z);
        }

        var screen = GameEntry.MainCamera.WorldToScreenPoint(world);
        var area = game.Area;
        return ((int)MathF.Round(area.X + screen.X), (int)MathF.Round(area.Y + area.Height - screen.Y));
    });

    /// <summary>Presses the centre of a UI element with the mouse.</summary>
    public void Press(Func<GameRun, SceneObject> element) => Mouse.Press(Element(element).Centre);

    /// <summary>The form once it is open and its pop-in has ended.</summary>
    public void Opened(UIFormId id, string step) => Until(step, app =>
        app.Services.UI.GetUIForm(id) is UGuiForm form && (form.GetObject("Panel") is not { } panel || panel.Transform.LocalScale.X == 1f));

    public static T Form<T>(GameRun app, UIFormId id)
        where T : UGuiForm => (T)app.Services.UI.GetUIForm(id)!;

    /// <summary>A frame's pixels as drawn, kept as a picture when FENDAL_SHOTS names a folder.</summary>
    public XnaColor[] Shot(string name, out int width, out int height)
    {
        var (pixels, w, h) = Live.Invoke(game =>
        {
            var frame = game.ReadBackBuffer(out var fw, out var fh);
            var folder = Environment.GetEnvironmentVariable("FENDAL_SHOTS");
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
                using var texture = new Texture2D(game.GraphicsDevice, fw, fh, false, SurfaceFormat.Color);
                texture.SetData(frame);
                using var file = File.Create(Path.Combine(folder, name + ".png"));
                texture.SaveAsPng(file, fw, fh);
            }

            return (frame, fw, fh);
        });
        (width, height) = (w, h);
        return pixels;
    }

    public void Dispose()
    {
        Live.Dispose();
        m_Bridge.Dispose();
        m_Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_Data.Dispose();
    }
}
