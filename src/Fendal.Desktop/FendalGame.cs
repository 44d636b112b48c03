using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fendal.Desktop;

/// <summary>
/// The game's window: portrait 540x960 by default and resizable, one engine frame per update, window focus
/// as the pause notifications. Closing the window ends the run cleanly.
/// </summary>
internal sealed class FendalGame : Game
{
    private static readonly Color Background = new(0x8F, 0xD3, 0xF4);

    private readonly GraphicsDeviceManager m_Graphics;
    private readonly Func<int, int, GameApp> m_CreateApp;
    private GameApp? m_App;

    public FendalGame(Func<int, int, GameApp> createApp)
    {
        m_CreateApp = createApp;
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
        Activated += (_, _) => m_App?.Pause(false);
        Deactivated += (_, _) => m_App?.Pause(true);
    }

    protected override void Initialize()
    {
        base.Initialize();
        m_App = m_CreateApp(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
    }

    protected override void Update(GameTime gameTime)
    {
        m_App?.Frame((float)gameTime.ElapsedGameTime.TotalSeconds);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Background);
        base.Draw(gameTime);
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
            m_Graphics.Dispose();
        }

        base.Dispose(disposing);
    }
}
