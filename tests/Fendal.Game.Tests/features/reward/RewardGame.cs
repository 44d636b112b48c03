using System.Globalization;
using System.Text.Json;
using Fendal.Framework;

namespace Fendal.Game.Tests.Reward;

/// <summary>
/// A real run with no home screen in front, a scripted wallet behind "addCooh" and the reward screen opened on demand;
/// it records the reward ids sent to the server and the UI events fired.
/// </summary>
internal sealed class RewardGame : IDisposable
{
    private readonly FakeGameServer m_Server = new();
    private readonly List<int> m_AddCooh = [];
    private int? m_RefuseWith;

    public RewardGame()
    {
        m_Server.Override = request =>
        {
            if (request.Command != "addCooh")
            {
                return null;
            }

            using var envelope = JsonDocument.Parse(request.Envelope);
            var value = envelope.RootElement.GetProperty("data").GetProperty("value").GetInt32();
            int? balance;
            int? refusal;
            lock (m_AddCooh)
            {
                m_AddCooh.Add(value);
                refusal = m_RefuseWith;
                balance = refusal is null ? Wallet(value) : null;
            }

            return refusal is { } error
                ? "{\"error\":" + error.ToString(CultureInfo.InvariantCulture) + ",\"message\":\"refused\"}"
                : "{\"value\":" + (balance ?? -1).ToString(CultureInfo.InvariantCulture) + "}";
        };
        Game = new GameHarness(http: m_Server.Http);

        // The login replaces the login data (and its balance), so the screen is tested after it.
        Game.Until("the player is logged in", () => Game.App.InMainProcedure && PlayerService.HasInstance && PlayerService.Instance.LoginData.mPlayerId == FakeGameServer.PlayerId);
        Game.StartWithoutHomeScreen();
        Game.App.Services.Event.Subscribe(UIEventArgs.EventId, (_, e) => UIEvents.Add(((UIEventArgs)e).EventType));
        Game.App.Services.Event.Subscribe(TaskEventArgs.EventId, (_, e) => TaskEvents.Add((TaskEventArgs)e));
    }

    public GameHarness Game { get; }

    public FakeGameServer Server => m_Server;

    /// <summary>The server's answer to a credit of a reward id: the new balance, or null for a refusal. By default it credits 100 each time.</summary>
    public Func<int, int?> Wallet { get; set; } = _ => PlayerService.Instance.LoginData.mMoney + 100;

    /// <summary>When set, the server refuses every credit with this error number instead.</summary>
    public int? RefuseWith
    {
        get
        {
            lock (m_AddCooh)
            {
                return m_RefuseWith;
            }
        }

        set
        {
            lock (m_AddCooh)
            {
                m_RefuseWith = value;
            }
        }
    }

    public List<UIEventType> UIEvents { get; } = [];

    public List<TaskEventArgs> TaskEvents { get; } = [];

    public int[] AddCoohSent
    {
        get
        {
            lock (m_AddCooh)
            {
                return [.. m_AddCooh];
            }
        }
    }

    public UIComponent UI => Game.App.Services.UI;

    public UpgradeSuccessForm? Form => UI.GetUIForm(UIFormId.UpgradeSuccessForm) as UpgradeSuccessForm;

    public double Gold => PlayerService.Instance.UserData.Gold;

    /// <summary>Opens the screen and waits until its opening commands have been answered.</summary>
    public UpgradeSuccessForm Open(int type, int level, double rewardUnit = 2, bool popIn = true)
    {
        Game.App.Services.DataNode.SetData("RewardProduct", rewardUnit);
        UI.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = type, level = level });
        Game.Until("the reward screen opens", () => Form is not null);
        if (popIn)
        {
            Game.Until("the reward screen has popped in", () => Form!.Animator!.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f);
            Settle();
        }

        return Form!;
    }

    /// <summary>Steps until no server command is on its way (the network-wait screen has gone).</summary>
    public void Settle() => Game.Until("the network wait ends and any tip is up", () =>
        !UI.HasUIForm(UIFormId.NetLoadingForm) && !UI.IsLoadingUIForm(UIFixture.AssetName("NetLoadingForm")) && !UI.IsLoadingUIForm(UIFixture.AssetName("TipForm")));

    /// <summary>Taps the middle of a node of the reward screen through the pointer.</summary>
    public void Tap(string node)
    {
        var rect = Form!.gameObjects[node].RectTransform!;
        var point = HomeForm.ScreenPoint(rect, GameEntry.MainCamera!, rect.Rect.Center)!.Value;
        Game.Tap(point);
    }

    /// <summary>Answers the video the screen asked for: watched to the end, or not.</summary>
    public void AnswerVideo(bool watched)
    {
        var place = (string)Assert.Single(Game.Bridge.Calls, c => c.Method == "showAD" && (int)c.Args[0] == 1).Args[1];
        Game.Bridge.Clear();
        GameEntry.SDK.onVideoAdReward((watched ? "1#1#" : "0#1#") + place);
        Settle();
    }

    /// <summary>Steps game time; the harness's step is fixed, so this is exact up to one frame.</summary>
    public void Seconds(double seconds) => Game.Frames((int)Math.Round(seconds / GameHarness.FrameSeconds));

    public string? Tip => UI.GetUIForm(UIFormId.TipForm) is TipForm tip ? tip.mContentText?.Value : null;

    public void Dispose() => Game.Dispose();
}
