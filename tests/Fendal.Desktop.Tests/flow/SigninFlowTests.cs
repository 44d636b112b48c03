/*
 * Plays the sign-in calendar through a headless game and an embedded server that share one fake
 * clock. The test signs in on day one, waits until the server has the record, ends that run, moves
 * the clock a day and starts a second run on the same data folder. SigninRun wraps one such run:
 * wait for the calendar, tap a day's button, report the rewarded video, then read the reward
 * screen's data. Those calls must come in that order, since each relies on the screen or request
 * the one before brought about.
 */
using Fendal.Engine;
using Fendal.Server;
using Fendal.TestUtils;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Desktop.Tests;

/// <summary>The daily sign-in against the real embedded server, on two server days.</summary>
public sealed class SigninFlowTests
{
    [Fact]
    public async Task SigningIn_OnDayOneAndOnTheNextServerDay_BooksEachDayWithTheServer()
    {
        using var serverData = new TempFolder();
        using var gameData = new TempFolder();

        // 10:00 in the game's UTC+8 day.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 25, 2, 0, 0, TimeSpan.Zero));
        // Port 0 lets the system choose a free port, so the game takes its address from BaseUrl.
        // Server and game read the same clock and therefore agree on the day.
        await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions { DataFolder = serverData.Path, Port = 0, Time = time });

        using (var day1 = new SigninRun(gameData.Path, server, time))
        {
            day1.Host.Until("the player's record is loaded", () => day1.Host.Run.InMainProcedure && PlayerService.HasInstance && PlayerService.Instance.IsLoaded);

            // A player past the tutorial: the home screen opens the calendar by itself.
            day1.Host.Step("finish the tutorial", () => PlayerService.Instance.UserData.GuideIndex = 4);
            var form = day1.UntilSigninOpens();
            // One digit per calendar item, in order: 2 is the day that can be signed now, 1 a day
            // already signed, 0 a day not yet reached. Day one goes from 20000 to 10000, day two
            // from 12000 to 11000.
            Assert.Equal("20000", SigninRun.States(form));

            day1.SignIn(form, 1);

            var reward = day1.Reward();
            Assert.Equal((3, 1, 1, "1"), (reward.type, reward.level, reward.place, reward.userData));
            Assert.Equal(1, PlayerService.Instance.UserData.SigninCount);
            Assert.Equal(new DateTime(2026, 12, 25), GMTimeUtils.GetConvertIntDateTime(PlayerService.Instance.UserData.SigninTime).Date);
            // The booking went up with its upload; what the sign-in's task progress changed after it follows.
            // No older upload still on its way, which could be stored after the last and take the booking back out.
            day1.Host.Until("the server holds the whole record", () => !PlayerService.Instance.HasUnacknowledgedChanges && day1.Host.Run.Services.WebRequest.RunningCount == 0, 30);
            Assert.Equal("10000", SigninRun.States(form));
        }

        // The first run is already disposed here, so the new day is met by a fresh start on the
        // saved data, not by a running game.
        time.Advance(TimeSpan.FromDays(1));

        using (var day2 = new SigninRun(gameData.Path, server, time))
        {
            var form = day2.UntilSigninOpens();
            Assert.Equal("12000", SigninRun.States(form));

            day2.SignIn(form, 2);

            var reward = day2.Reward();
            Assert.Equal((3, 2, 1, "2"), (reward.type, reward.level, reward.place, reward.userData));
            Assert.Equal(2, PlayerService.Instance.UserData.SigninCount);
            Assert.Equal(new DateTime(2026, 12, 26), GMTimeUtils.GetConvertIntDateTime(PlayerService.Instance.UserData.SigninTime).Date);
            Assert.Equal("11000", SigninRun.States(form));
        }
    }

    private sealed class SigninRun : IDisposable
    {
        private readonly RecordingPlatformBridge m_Bridge = new();
        /// <summary>
        /// Holds each screen request since the run began; Reward relies on that to notice a
        /// repeated one.
        /// </summary>
        private readonly List<(UIFormId Id, object? UserData)> m_Requests = [];

        public SigninRun(string dataFolder, EmbeddedServerHandle server, TimeProvider time)
        {
            Host = HeadlessHost.Start(new GameRunOptions
            {
                DataFolder = dataFolder,
                RandomSeed = 1,
                ServerUrl = server.BaseUrl.ToString(),
                Time = time,
                Bridge = m_Bridge,
            });
            Host.Step("listen to the screens asked for", () => HomeLinks.OpenRequested += (id, data) => m_Requests.Add((id, data)));
        }

        public HeadlessHost Host { get; }

        public static string States(SigninForm form) => string.Concat(form.SigninItems.Select(i => i.State.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        public SigninForm UntilSigninOpens()
        {
            var ui = Host.Run.Services.UI;
            // The type test is false while the form is still null, so the wait simply goes on.
            Host.Until("the sign-in screen opens by itself", () => ui.GetUIForm(UIFormId.SigninForm) is SigninForm, 30);
            Host.Until("the loading screen is gone", () => !ui.HasUIForm(Loading.AssetName), 30);

            // Let the dialog finish popping in, so the tap lands where the button rests.
            Host.RunFor(0.5);
            return (SigninForm)ui.GetUIForm(UIFormId.SigninForm)!;
        }

        /// <summary>
        /// Days count from 1, the item list from 0. The tap only asks for the video; the test then
        /// reports its result itself.
        /// </summary>
        public void SignIn(SigninForm form, int day)
        {
            var button = Find(form.SigninItems[day - 1].Root!, "SignButton").RectTransform!;
            Host.Step($"tap the sign-in button of day {day}", () => UiPointer.Tap(Host, UiPointer.Middle(button, GameEntry.MainCamera)));
            // The method name is compared first, so the casts touch only the arguments of showAD
            // calls.
            Assert.Contains(m_Bridge.Calls, c => c.Method == "showAD" && (int)c.Args[0] == 1 && (string)c.Args[1] == SigninItem.Place);
            Host.Step("the video ends rewarded", () => GameEntry.SDK.onVideoAdReward("1#1#" + SigninItem.Place));
        }

        public UpgradeSuccessData Reward()
        {
            Host.Until("the reward screen is asked for", () => m_Requests.Any(r => r.Id == UIFormId.UpgradeSuccessForm), 30);
            // The wait ends at the first request. Two more frames give a duplicate time to arrive,
            // and Single then fails on it.
            Host.Frames(2);
            return Assert.IsType<UpgradeSuccessData>(m_Requests.Single(r => r.Id == UIFormId.UpgradeSuccessForm).UserData);
        }

        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Searches depth first, the node itself included, and throws when nothing matches.
        /// Children go through TryFind, whose null lets the search move on to the next branch.
        /// </summary>
        private static SceneObject Find(SceneObject node, string name) =>
            node.Name == name ? node : node.Children.Select(c => TryFind(c, name)).FirstOrDefault(f => f is not null) ?? throw new KeyNotFoundException(name);

        private static SceneObject? TryFind(SceneObject node, string name) =>
            node.Name == name ? node : node.Children.Select(c => TryFind(c, name)).FirstOrDefault(f => f is not null);
    }
}
