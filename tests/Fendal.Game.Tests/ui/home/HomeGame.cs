using Fendal.Engine;
using Fendal.Framework;

namespace Fendal.Game.Tests.Home;

/// <summary>
/// A real run up to the open home screen, with what the screen asks for recorded: the screens it requests (built
/// or not) and the board events it fires.
/// </summary>
internal sealed class HomeGame : IDisposable
{
    private readonly Action<UIFormId, object?> m_OnRequest;

    /// <param name="beforeHome">runs once the main procedure is up, before the home screen opens</param>
    /// <param name="finishGuide">marks the tutorial done and closes a guide screen it left open</param>
    /// <param name="configure">shapes the run's options, as <see cref="GameHarness"/> does</param>
    public HomeGame(Action<GameHarness>? beforeHome = null, bool finishGuide = true, Func<GameRunOptions, GameRunOptions>? configure = null)
    {
        Game = new GameHarness(configure ?? (o => o));
        Game.Until("the main procedure has the player's record", () => Game.App.InMainProcedure && PlayerService.HasInstance);
        beforeHome?.Invoke(Game);
        var ui = Game.App.Services.UI;
        Game.Until("the home screen opens", () => ui.GetUIForm(UIFormId.HomeForm) is HomeForm);
        Form = (HomeForm)ui.GetUIForm(UIFormId.HomeForm)!;

        // The loading screen covers the home screen until the board has shown its maps.
        Game.Until("the loading screen closes over the home screen", () => !ui.HasUIForm(UIFixture.AssetName("Loading")));

        m_OnRequest = (id, userData) => Requests.Add((id, userData));
        HomeLinks.OpenRequested += m_OnRequest;
        Game.App.Services.Event.Subscribe(BattleEventArgs.EventId, OnBattle);
        if (finishGuide)
        {
            Record.GuideIndex = 4;
            Game.Until("no guide screen is still loading", () => !ui.IsLoadingUIForm(UIFixture.AssetName("GuideForm")));
            if (ui.HasUIForm(UIFormId.GuideForm))
            {
                ui.CloseUIForm(UIFormId.GuideForm);
            }
        }

        Game.Frames(2);
        Requests.Clear();
    }

    public GameHarness Game { get; }

    public HomeForm Form { get; }

    public GMUserData Record => PlayerService.Instance.UserData;

    public List<(UIFormId Id, object? UserData)> Requests { get; } = [];

    public List<BattleEventArgs> Battle { get; } = [];

    public IEnumerable<CreateEnemyInfo> Created =>
        Battle.Where(e => e.EventType == BattleEventType.CreateEnemy).Select(e => (CreateEnemyInfo)e.UserData!);

    public SceneObject Node(string name) => Form.gameObjects[name];

    /// <summary>Presses and releases the pointer on the middle of a screen element, through the real input path.</summary>
    public void Tap(string name)
    {
        var rect = Node(name).RectTransform!;
        var point = HomeForm.ScreenPoint(rect, GameEntry.MainCamera, rect.Rect.Center)!.Value;
        Game.Tap(point);
    }

    /// <summary>Invokes a button's bound action directly.</summary>
    public void Press(string name) => Assert.True(Node(name).GetComponent<ClickBinding>()!.Invoke());

    public void Dispose()
    {
        HomeLinks.OpenRequested -= m_OnRequest;
        Game.Dispose();
    }

    private void OnBattle(object? sender, GameEventArgs e) => Battle.Add((BattleEventArgs)e);
}
