/*
 * Plays three wheel spins from the home screen through the pointer, with real frames between press
 * and release. The random service is reseeded just before each pick, so the sectors come out as
 * gold, red envelope and steal. Each reward screen must be closed before the next spin, because it
 * covers the wheel. The third spin goes through the video callback instead of the free button, and
 * the steal it lands is then played to its payout.
 */
using Fendal.Engine;
using Fendal.Game.Tests.Home;

namespace Fendal.Game.Tests.Features;

public sealed class WheelFlowTests
{
    /// <summary>Presses and releases on a node through the pointer; <paramref name="beforeRelease"/> runs just before the release frame.</summary>
    private static void Tap(HomeGame home, SceneObject node, Action? beforeRelease = null)
    {
        // A screen point can be computed for a hidden node too, so this check makes a wrong state
        // fail here rather than as a tap that does nothing.
        Assert.True(node.ActiveInHierarchy, $"{node.Name} is not shown");
        var rect = node.RectTransform!;
        var point = HomeForm.ScreenPoint(rect, GameEntry.MainCamera!, rect.Rect.Center)!.Value;
        var input = home.Game.App.Input.State;
        input.PointerDown(0, point);
        // The frames between down and up let the game handle the press as a step of its own before
        // the release arrives.
        home.Game.Frames(2);
        input.PointerUp(0, point);
        beforeRelease?.Invoke();
        home.Game.Frames(2);
    }

    /// <summary>Waits out the reward screen's countdown and closes it with its close button, as a player does.</summary>
    private static void CloseReward(HomeGame home)
    {
        // The close button is tapped only when it is active in the hierarchy and the network-wait
        // screen, which would take the tap, is gone.
        var ui = home.Game.App.Services.UI;
        home.Game.Until(
            "the reward screen shows its close button and no network wait covers it",
            () => ui.GetUIForm(UIFormId.UpgradeSuccessForm) is UpgradeSuccessForm { mCloseButton.ActiveSelf: true } f && f.mCloseButton.ActiveInHierarchy && !ui.HasUIForm(UIFormId.NetLoadingForm));
        home.Game.Step("close the reward screen", () => Tap(home, ((UpgradeSuccessForm)ui.GetUIForm(UIFormId.UpgradeSuccessForm)!).mCloseButton!));
        home.Game.Until("the reward screen closes", () => !ui.HasUIForm(UIFormId.UpgradeSuccessForm));
    }

    // The pick is the first draw after the press: a seed whose first draw below 100 falls in the sector's share.
    private static Action Seed(HomeGame home, int from, int to) => () =>
    {
        // Returns an action instead of seeding at once, so Tap can run it right before the release
        // frame and frames in between cannot use up the draw. For 30 to 50 it takes the lowest
        // seed whose first Next(100) is 30 to 49, which is sector 2's share.
        var seed = Enumerable.Range(0, 10_000).First(s => new GameRandom(s).Next(100) is var v && v >= from && v < to);
        home.Game.App.Services.Random.Reset(seed);
    };

    [Fact]
    public void ThreeSpins_TheThirdByVideo_LandAStealThatPays()
    {
        using var home = new HomeGame();

        // This run has had its sign-in, or closing a reward would bring the calendar up over the wheel.
        home.Game.App.Services.DataNode.SetData("FirstSign", false);
        var ui = home.Game.App.Services.UI;
        ZhuanpanForm Wheel() => (ZhuanpanForm)ui.GetUIForm(UIFormId.ZhuanpanForm)!;

        home.Game.Step("tap the wheel on the home screen", () => home.Tap("WheelButton"));
        // The panel grows to full scale as it opens; waiting for exactly 1 keeps later tap points
        // from being taken while it still moves.
        home.Game.Until("the wheel opens and pops in", () => ui.GetUIForm(UIFormId.ZhuanpanForm) is ZhuanpanForm w && w.gameObjects["Panel"].Transform.LocalScale.X == 1f);
        Assert.Equal("免费次数：10次", Wheel().mDescNum!.Value);

        home.Game.Step("spin 1 for a little gold", () => Tap(home, Wheel().gameObjects["mButton1"], Seed(home, 0, 30)));
        home.Game.Until("spin 1 pays gold", () => !Wheel().playing && home.Requests.Any(r => r.Id == UIFormId.UpgradeSuccessForm));
        Assert.Equal(5, ((UpgradeSuccessData)home.Requests.Last().UserData!).type);
        CloseReward(home);

        home.Game.Step("spin 2 for a red envelope", () => Tap(home, Wheel().gameObjects["mButton1"], Seed(home, 30, 50)));
        // Requests keeps the first reward as well, so the second one shows as a count of 2; Any
        // would already be true.
        home.Game.Until("spin 2 pays a red envelope", () => !Wheel().playing && home.Requests.Count(r => r.Id == UIFormId.UpgradeSuccessForm) == 2);
        Assert.Equal(6, ((UpgradeSuccessData)home.Requests.Last().UserData!).type);
        // Two spins are used, and the third needs a video, so the free button has gone.
        Assert.False(Wheel().mButton1!.ActiveSelf);
        CloseReward(home);

        home.Game.Step("spin 3 asks for a video", () => Tap(home, Wheel().gameObjects["mButton2"]));
        Assert.Contains(home.Game.Bridge.Calls, c => c.Method == "showAD" && c.Args is [1, "Zhuanpan"]);
        home.Game.Step("the video is watched", () =>
        {
            // The reward callback starts the spin itself, so the seed is set directly before it;
            // 70 to 84 is the share of sector 4, the steal.
            Seed(home, 70, 85)();
            GameEntry.SDK.onVideoAdReward("1#1#Zhuanpan");
        });
        home.Game.Until("spin 3 lands the steal", () => !Wheel().playing && ui.GetUIForm(UIFormId.StealForm) is StealForm);
        Assert.Equal(4, Wheel().zhuanpanInfo!.Id);
        Assert.Equal(3, home.Record.ZhuanpanCout);
        Assert.Equal("免费次数：7次", Wheel().mDescNum!.Value);

        var steal = (StealForm)ui.GetUIForm(UIFormId.StealForm)!;
        home.Game.Until("the steal pops in", () => steal.gameObjects["Panel"].Transform.LocalScale.X == 1f);
        // The house's payout is drawn at random as well, so this tap is seeded like a spin.
        home.Game.Step("rob the rich house", () => Tap(home, steal.gameObjects["House1"], Seed(home, 0, 20)));

        Assert.False(ui.HasUIForm(UIFormId.StealForm));
        var reward = (UpgradeSuccessData)home.Requests.Last(r => r.Id == UIFormId.UpgradeSuccessForm).UserData!;
        Assert.Equal((7, 100, 5), (reward.type, reward.level, reward.place));
        Assert.Equal([110005, 110006], home.Game.AnalyticsIds().Where(id => id is 110005 or 110006));
    }
}
