using Fendal.Engine;
using Fendal.Framework;

namespace Fendal.Game.Tests.Signin;

/// <summary>
/// A run at the main procedure without the home screen, with a sign-in record set by the test and what the
/// sign-in asks for recorded: the screens it requests and the task events it fires.
/// </summary>
internal sealed class SigninGame : IDisposable
{
    private readonly Action<UIFormId, object?> m_OnRequest;

    /// <param name="server">answers the uploads; without it every request fails as if offline</param>
    public SigninGame(FakeGameServer? server = null)
    {
        Game = server is null ? new GameHarness() : new GameHarness(http: server.Http);
        Game.StartWithoutHomeScreen();

        // The record may still be replaced by the login's download: the test's record goes into the settled one.
        Game.Until("the player's record is loaded", () => PlayerService.Instance.IsLoaded && (server is null || server.Uploads > 0));
        m_OnRequest = (id, userData) => Requests.Add((id, userData));
        HomeLinks.OpenRequested += m_OnRequest;
        Game.App.Services.Event.Subscribe(TaskEventArgs.EventId, (_, e) => TaskEvents.Add(((TaskEventArgs)e).EventType));
    }

    public GameHarness Game { get; }

    public GMUserData Record => PlayerService.Instance.UserData;

    public List<(UIFormId Id, object? UserData)> Requests { get; } = [];

    public List<int> TaskEvents { get; } = [];

    public UIComponent UI => Game.App.Services.UI;

    /// <summary>The stored text of a sign-in <paramref name="daysAgo"/> server days before now.</summary>
    public static string DaysAgo(int daysAgo) => GMTimeUtils.ToTimeText(GMTimeUtils.CurrentNetTime.AddDays(-daysAgo));

    public void SetRecord(int count, string time)
    {
        Record.SigninCount = count;
        Record.SigninTime = time;
    }

    public SigninForm Open()
    {
        Game.Step("open the sign-in screen", () => Assert.NotNull(UI.OpenUIForm(UIFormId.SigninForm)));
        Game.Until("the sign-in screen opens", () => UI.GetUIForm(UIFormId.SigninForm) is SigninForm);
        return (SigninForm)UI.GetUIForm(UIFormId.SigninForm)!;
    }

    /// <summary>The cells' states in screen order as digits, "20000" for a new player.</summary>
    public static string States(SigninForm form) => string.Concat(form.SigninItems.Select(i => i.State.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Taps the sign-in button of day <paramref name="day"/> through the real pointer.</summary>
    public void TapSignButton(SigninForm form, int day)
    {
        var cell = form.SigninItems[day - 1].Root!;
        var button = Find(cell, "SignButton")!.RectTransform!;
        var point = HomeForm.ScreenPoint(button, GameEntry.MainCamera, button.Rect.Center)!.Value;
        Game.Step($"tap the sign-in button of day {day}", () => Game.Tap(point));
    }

    /// <summary>The bridge's answer to the sign-in video.</summary>
    public void AnswerVideo(bool rewarded) =>
        Game.Step("the video ends", () => GameEntry.SDK.onVideoAdReward((rewarded ? "1" : "0") + "#1#" + SigninItem.Place));

    public string? TipText() => (UI.GetUIForm(UIFormId.TipForm) as TipForm)?.mContentText?.Value;

    public void Dispose()
    {
        HomeLinks.OpenRequested -= m_OnRequest;
        Game.Dispose();
    }

    private static SceneObject? Find(SceneObject node, string name) =>
        node.Name == name ? node : node.Children.Select(c => Find(c, name)).FirstOrDefault(f => f is not null);
}
