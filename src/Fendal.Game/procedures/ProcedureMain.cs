using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The last procedure: it stays current for the rest of the run, owns the game modes, runs the current one
/// every frame and opens the home screen once the loading screen reports the player ready.
/// </summary>
public sealed class ProcedureMain : ProcedureBase
{
    private readonly Dictionary<GameMode, GameBase> m_Games = [];
    private GameBase? m_CurrentGame;

    public override bool UseNativeDialog => false;

    public GameBase? CurrentGame
    {
        get => m_CurrentGame;
        set => m_CurrentGame = value;
    }

    public void StartGame(GameMode mode)
    {
        m_CurrentGame = m_Games[mode];
        m_CurrentGame.Initialize();
    }

    public void CloseGame(GameMode mode)
    {
        m_CurrentGame = m_Games[mode];
        m_CurrentGame.Shutdown();
    }

    /// <summary>The registered mode of a kind, or null.</summary>
    public GameBase? GetGame(GameMode mode) => m_Games.TryGetValue(mode, out var game) ? game : null;

    protected override void OnInit(ProcedureComponent procedureOwner)
    {
        base.OnInit(procedureOwner);

        // Subscribed at creation, so a LoadingEnd that comes early still opens the home screen.
        var bus = GameEntry.Event;
        bus.Subscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        bus.Subscribe(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess);
        bus.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
        bus.Subscribe(UIEventArgs.EventId, OnUIEvent);
        m_Games.Add(GameMode.Arcade, new ArcadeGame());
    }

    protected override void OnEnter(ProcedureComponent procedureOwner)
    {
        base.OnEnter(procedureOwner);

        // The task counter listens from here on, for the whole main game.
        _ = TaskManager.Instance;
        GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.LoadAssetsEnd));
    }

    protected override void OnUpdate(ProcedureComponent procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        m_CurrentGame?.Update(elapseSeconds, realElapseSeconds);
    }

    protected override void OnLeave(ProcedureComponent procedureOwner, bool isShutdown)
    {
        var bus = GameEntry.Event;
        if (bus is not null)
        {
            bus.Unsubscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
            bus.Unsubscribe(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess);
            bus.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
            bus.Unsubscribe(UIEventArgs.EventId, OnUIEvent);
        }

        m_CurrentGame = null;
        GameEntry.Entity.HideAllLoadedEntities();
        base.OnLeave(procedureOwner, isShutdown);
    }

    protected override void OnDestroy(ProcedureComponent procedureOwner)
    {
        m_Games.Clear();
        base.OnDestroy(procedureOwner);
    }

    private void OnUIEvent(object? sender, GameEventArgs e)
    {
        var ne = (UIEventArgs)e;
        if (ne.EventType == UIEventType.LoadingEnd)
        {
            GameEntry.UI.OpenUIForm(UIFormId.HomeForm, this);
        }
    }

    private void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
    }

    private void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
    }
}
