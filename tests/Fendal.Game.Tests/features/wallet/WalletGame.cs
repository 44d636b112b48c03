using Fendal.Engine;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Wallet;

/// <summary>
/// A run up to the open home screen against a scripted server whose wallet answers the test sets, with the
/// screens the game asks for recorded.
/// </summary>
internal sealed class WalletGame : IDisposable
{
    private readonly Action<UIFormId, object?> m_OnRequest;

    /// <summary>A run on <paramref name="dataFolder"/> (a fresh one when null) against <paramref name="server"/> (a new one when null).</summary>
    public WalletGame(string? dataFolder = null, FakeGameServer? server = null)
    {
        Server = server ?? new FakeGameServer();
        Server.Override = request => Wallet?.Invoke(request);
        Game = new GameHarness(dataFolder: dataFolder, http: Server.Http);
        Game.Until("the main procedure has the player's record", () => Game.App.InMainProcedure && PlayerService.HasInstance);
        var ui = Game.App.Services.UI;
        Game.Until("the home screen opens", () => ui.GetUIForm(UIFormId.HomeForm) is HomeForm);
        Game.Until("the loading screen closes over the home screen", () => !ui.HasUIForm(UIFixture.AssetName("Loading")));
        PlayerService.Instance.UserData.GuideIndex = 4;
        Game.Until("no guide screen is still loading", () => !ui.IsLoadingUIForm(UIFixture.AssetName("GuideForm")));
        if (ui.HasUIForm(UIFormId.GuideForm))
        {
            ui.CloseUIForm(UIFormId.GuideForm);
        }

        m_OnRequest = (id, userData) => Requests.Add((id, userData));
        HomeLinks.OpenRequested += m_OnRequest;
        Game.Frames(2);
    }

    public FakeGameServer Server { get; }

    /// <summary>The data of the server's answer to a request, or null for the scripted server's own answer.</summary>
    public Func<SentRequest, string?>? Wallet { get; set; }

    public GameHarness Game { get; }

    public GMLoginData Login => PlayerService.Instance.LoginData;

    /// <summary>Every screen the game asked for since the home screen opened.</summary>
    public List<(UIFormId Id, object? UserData)> Requests { get; } = [];

    public IEnumerable<SentRequest> Sent(string command) => Server.Http.Requests.Where(r => r.Command == command);

    public T Open<T>(UIFormId id)
        where T : UGuiForm
    {
        var ui = Game.App.Services.UI;
        HomeLinks.OpenUIForm(id);
        Game.Until(id + " opens or an error is logged", () => ui.GetUIForm(id) is T || Game.Log.Messages(LogLevel.Error).Any());
        Assert.Empty(Game.Log.Messages(LogLevel.Error));
        Game.Frames(20);
        return (T)ui.GetUIForm(id)!;
    }

    /// <summary>Presses and releases the pointer on the middle of an element, through the real input path.</summary>
    public void Tap(SceneObject node)
    {
        var rect = node.RectTransform!;
        var point = HomeForm.ScreenPoint(rect, GameEntry.MainCamera, rect.Rect.Center)!.Value;
        Game.Tap(point);
    }

    public void Tap(UGuiForm form, string name) => Tap(form.gameObjects[name]);

    /// <summary>Waits until no command is on the way and the network-wait screen is gone.</summary>
    public void Settle()
    {
        var ui = Game.App.Services.UI;
        Game.Until("the network-wait screen closes", () => !ui.HasUIForm(UIFormId.NetLoadingForm) && !ui.IsLoadingUIForm(UIFixture.AssetName("NetLoadingForm")));
        Game.Frames(3);
    }

    /// <summary>The UI events fired from now on, as they are delivered.</summary>
    public List<UIEventArgs> WatchUIEvents()
    {
        var seen = new List<UIEventArgs>();
        Game.App.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) => seen.Add(((UIEventArgs)e).Copy()));
        return seen;
    }

    public bool Asked(UIFormId id, object? userData) => Requests.Exists(r => r.Id == id && Equals(r.UserData, userData));

    public void Dispose()
    {
        HomeLinks.OpenRequested -= m_OnRequest;
        Game.Dispose();
    }
}
