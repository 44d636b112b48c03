/*
 * Tests the SDK component from both ends: the calls it makes to the native side, and the answers
 * the native side sends back as text. Each test opens an SdkFixture, calls the component, and
 * reads the recorded bridge calls, events, log lines and player writes. Actions handed to ShowAD,
 * Login, OnPay or Share are kept under a key until an answer names them, and CallbackKeys shows
 * which are still held. UI and task events are queued, so a test has to step a Frame before it
 * looks at them.
 */
using Fendal.TestUtils;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests;

public sealed class SDKComponentTests : IDisposable
{
    /// <summary>
    /// Belongs to the test rather than to a fixture, so two fixtures opened one after the other
    /// share their stored settings, as two runs of one installation do.
    /// </summary>
    private readonly TempFolder m_Data = new();

    public void Dispose() => m_Data.Dispose();

    [Fact]
    public void ShowAD_Video_ClearsTheInterstitialFlag_FiresShowRewardAd_AndAsksTheNativeSide()
    {
        using var sdk = new SdkFixture(m_Data.Path);
        sdk.CanShowFullAD = true;

        sdk.Sdk.ShowAD(1, "Offline", () => { }, null);
        // Until this frame the fired event is still queued and UIEvents would be empty.
        sdk.Frame();

        Assert.False(sdk.CanShowFullAD);
        Assert.Equal([UIEventType.ShowRewardAd], sdk.UIEvents);
        Assert.Equal(["onEvent(10001, Offline)", "showAD(1, Offline)"], sdk.Bridge.Calls.Select(c => c.ToString()));
        Assert.Contains("ShowAD native", sdk.Log.Messages(LogLevel.Information));
        Assert.Contains("AD_success_Offline", sdk.Sdk.CallbackKeys);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowAD_Interstitial_IsShownOnlyWhileAllowed(bool allowed)
    {
        using var sdk = new SdkFixture(m_Data.Path);
        sdk.CanShowFullAD = allowed;
        var ran = 0;

        sdk.Sdk.ShowAD(2, "BackGame", () => ran++, () => ran++);
        sdk.Frame();

        // False in both rows: an interstitial that is shown uses up the permission, and a refused
        // one doesn't restore it.
        Assert.False(sdk.CanShowFullAD);
        Assert.Equal(allowed ? 1 : 0, sdk.CallsOf("showAD").Count());
        Assert.Equal(allowed ? [UIEventType.ShowFullAd] : [], sdk.UIEvents);
        Assert.Equal(allowed, sdk.Sdk.CallbackKeys.Contains("AD_success_BackGame"));
        // Showing or refusing the ad runs neither action; a shown one waits for its answer.
        Assert.Equal(0, ran);
    }

    [Fact]
    public void VideoAnswer_Success_RunsTheActionOnce_ReportsIt_AndAdvancesTheVideoTask()
    {
        using var sdk = new SdkFixture(m_Data.Path);
        var success = 0;
        var failure = 0;
        sdk.Sdk.ShowAD(1, "VideoBuyPig", () => success++, () => failure++);

        sdk.Sdk.onVideoAdReward("1#1#VideoBuyPig");
        // The first answer removed the success key, so this repeat finds no action, and it adds no
        // second report, log line or task step either.
        sdk.Sdk.onVideoAdReward("1#1#VideoBuyPig");
        sdk.Frame();

        Assert.Equal((1, 0), (success, failure));
        Assert.Single(sdk.Bridge.Calls, c => c.ToString() == "onEvent(10002, VideoBuyPig)");
        Assert.Equal(1, sdk.Log.Count("quill ad success"));
        Assert.Equal([3], sdk.TaskEvents);
        Assert.DoesNotContain("AD_success_VideoBuyPig", sdk.Sdk.CallbackKeys);
    }

    [Fact]
    public void VideoAnswer_Failure_RunsTheFailure_AndALaterSuccessFindsNothing()
    {
        using var sdk = new SdkFixture(m_Data.Path);
        var success = 0;
        var failure = 0;
        sdk.Sdk.ShowAD(1, "Zhuanpan", () => success++, () => failure++);

        sdk.Sdk.onVideoAdReward("0#1#Zhuanpan");
        // The failed answer also dropped the success action of that showing, so a late success
        // can't grant a reward.
        sdk.Sdk.onVideoAdReward("1#1#Zhuanpan");
        sdk.Frame();

        Assert.Equal((0, 1), (success, failure));
        Assert.Equal(1, sdk.Log.Count("quill ad fail"));
        Assert.Empty(sdk.TaskEvents);
        // The failure key, unlike the success key, is still listed after its action ran.
        Assert.Contains("AD_fail_Zhuanpan", sdk.Sdk.CallbackKeys);
    }

    [Fact]
    public void ShowAD_TwiceForOnePlace_KeepsOnlyTheSecondPairOfActions()
    {
        using var sdk = new SdkFixture(m_Data.Path);
        var ran = new List<string>();
        sdk.Sdk.ShowAD(1, "Offline", () => ran.Add("success 1"), () => ran.Add("failure 1"));
        sdk.Sdk.ShowAD(1, "Offline", () => ran.Add("success 2"), () => ran.Add("failure 2"));

        sdk.Sdk.onVideoAdReward("0#1#Offline");
        // A new showing is needed here, because the failure just before discarded "success 2"
        // along with its pair.
        sdk.Sdk.ShowAD(1, "Offline", () => ran.Add("success 3"), null);
        sdk.Sdk.onVideoAdReward("1#1#Offline");

        Assert.Equal(["failure 2", "success 3"], ran);
    }

    /// <summary>
    /// False and an exception from the bridge count as the same failure. The reward is given inside
    /// ShowAD itself, without a frame or a native answer, so a missing native side never blocks the
    /// player.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShowAD_WhenTheNativeCallFails_AnswersARewardAtOnce(bool throws)
    {
        var bridge = new ScriptedBridge(throws);
        using var sdk = new SdkFixture(m_Data.Path, bridge);
        var success = 0;

        sdk.Sdk.ShowAD(1, "Signin", () => success++, null);

        Assert.Equal(1, success);
        Assert.Equal(1, sdk.Log.Count("video error"));
        // Read from the local bridge: the fixture's own Bridge is a separate recorder that the
        // game doesn't use when another kind of bridge is passed in.
        Assert.Contains(bridge.Calls, c => c.ToString() == "onEvent(10002, Signin)");
    }

    /// <summary>
    /// An answer reads status#ignored#place. Status 1 is a success and another whole number a
    /// failure, so 2 and -1 both fail. Text as status, fewer than three fields or a place without a
    /// held action runs nothing, and fields after the third are ignored.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("1", 0, 0)]
    [InlineData("1#1", 0, 0)]
    [InlineData("yes#1#P", 0, 0)]
    [InlineData("1#1#Q", 0, 0)]
    [InlineData("1#9#P", 1, 0)]
    [InlineData("1#1#P#extra", 1, 0)]
    [InlineData("2#1#P", 0, 1)]
    [InlineData("-1#1#P", 0, 1)]
    public void VideoAnswer_IsSplitAtHash_AndOnlyTheStatusAndPlaceCount(string answer, int successes, int failures)
    {
        using var sdk = new SdkFixture(m_Data.Path);
        var success = 0;
        var failure = 0;
        sdk.Sdk.ShowAD(1, "P", () => success++, () => failure++);

        sdk.Sdk.onVideoAdReward(answer);

        Assert.Equal((successes, failures), (success, failure));
    }

    [Fact]
    public void OnEventOnce_SendsOncePerInstallation_AcrossRuns()
    {
        // The first run must be closed before the second opens the same folder. The second then
        // knows 20007 from the stored settings and sends just 20010.
        using (var first = new SdkFixture(m_Data.Path))
        {
            first.Sdk.OnEventOnce(20007);
            first.Sdk.OnEventOnce(20007);
            Assert.Single(first.CallsOf("onEvent"));
        }

        using var second = new SdkFixture(m_Data.Path);
        second.Sdk.OnEventOnce(20007);
        second.Sdk.OnEventOnce(20010);

        Assert.Equal(["onEvent(20010)"], second.Bridge.Calls.Select(c => c.ToString()));
    }

    /// <summary>
    /// "ipa" counts as a match, so three letters are enough, while "iPhone12,1" differs at the
    /// third. A null or empty model gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("iPad8,1", true)]
    [InlineData("  IPAD Pro ", true)]
    [InlineData("ipa", true)]
    [InlineData("iPhone12,1", false)]
    [InlineData("Desktop", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsIpad_ReadsTheTrimmedLowerCasedModel(string? model, bool expected)
    {
        Assert.Equal(expected, SDKComponent.IsIpadModel(model));

        using var sdk = new SdkFixture(m_Data.Path);
        sdk.Config.Device = new Engine.DeviceInfo("id", model!, "os");
        Assert.Equal(expected, sdk.Sdk.IsIpad());
    }

    /// <summary>
    /// The rows fit a design 1080 units wide whose height follows the screen's shape. At 540 x 960
    /// it is 1920 units high, so 960 is the fraction 0.5 and lands on pixel 480; at 1080 x 2400 it
    /// is 2400 high, so 300 is 0.125 and stays 300.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 960f, 480f, "0.5")]
    [InlineData(1080, 2400, 300f, 300f, "0.125")]
    [InlineData(720, 1280, 0f, 0f, "0")]
    public void ShowExpressAd_ConvertsDesignUnitsToScreenPixels(int width, int height, float posY, float pixels, string fraction)
    {
        using var sdk = new SdkFixture(m_Data.Path);
        sdk.Config.SetScreenSize(width, height);

        sdk.Sdk.ShowExpressAd("Signin", posY);

        var call = Assert.Single(sdk.CallsOf("showExpressAd"));
        Assert.Equal("Signin", call.Args[0]);
        Assert.Equal(pixels, (float)call.Args[1], 3);
        var info = Assert.Single(sdk.Log.Messages(LogLevel.Information));
        Assert.StartsWith($"Y:{fraction} Screen.width:{width} Screen.height:{height} posY:", info, StringComparison.Ordinal);
    }

    [Fact]
    public void LoginSuccess_FillsTheLoginInfo_TheLoginData_AndTheRecord_ThenRunsTheAction()
    {
        using var sdk = new SdkFixture(m_Data.Path);
        var success = 0;
        sdk.Sdk.Login(() => success++, () => { });

        sdk.Sdk.loginSuccess("""{"openid":"oAbc","iconurl":"http://127.0.0.1:7008/avatar/a1.png","name":"快乐的小猪"}""");
        sdk.Frame();

        var identity = ("oAbc", "http://127.0.0.1:7008/avatar/a1.png", "快乐的小猪");
        Assert.Equal(["onLogin(1)"], sdk.Bridge.Calls.Select(c => c.ToString()));
        Assert.Equal(identity, sdk.Player.LoginInfo);
        Assert.Equal(identity, sdk.Player.LoginData);
        Assert.Equal(identity, sdk.Player.Record);
        Assert.Equal(1, success);
        Assert.Equal([UIEventType.LoginWeChatSuccess], sdk.UIEvents);
        Assert.Contains("login_success", sdk.Sdk.CallbackKeys);
        // Compares the complete list of information lines in order, so a line added, dropped or
        // moved anywhere in the login path fails here.
        Assert.Equal(
            ["loginSuccess:", "messgame:" + """{"openid":"oAbc","iconurl":"http://127.0.0.1:7008/avatar/a1.png","name":"快乐的小猪"}""", "openId:oAbc",
                "iconurl:http://127.0.0.1:7008/avatar/a1.png", "name:快乐的小猪", "设置微信数据到登录数据", "设置微信数据到登录回调数据", "设置微信数据到本地"],
            sdk.Log.Messages(LogLevel.Information));
    }

    [Fact]
    public void LoginSuccess_WithoutLoginData_SkipsOnlyTheLoginData()
    {
        using var sdk = new SdkFixture(m_Data.Path);
        sdk.Player.HasLoginData = false;
        sdk.Sdk.Login(() => { }, null);

        // The iOS answer is three fields split by '|' (id, picture, name) instead of JSON, and
        // ends in the same stores.
        sdk.Sdk.LoginSuccessIOS("oIos|http://x/avatar/b.png|小熊");

        Assert.Equal(("oIos", "http://x/avatar/b.png", "小熊"), sdk.Player.Record);
        Assert.Equal(("oIos", "http://x/avatar/b.png", "小熊"), sdk.Player.LoginInfo);
        Assert.Null(sdk.Player.LoginData);
        Assert.Equal(0, sdk.Log.Count("设置微信数据到登录回调数据"));
        Assert.Equal(1, sdk.Log.Count("LoginSuccessIOS:"));
    }

    [Fact]
    public void LoginSuccess_WhenNoLoginWasAsked_ChangesNothing()
    {
        using var sdk = new SdkFixture(m_Data.Path);

        sdk.Sdk.loginSuccess("""{"openid":"o1","iconurl":"u","name":"n"}""");
        // Stepped so that an event wrongly queued by the answer would have been delivered before
        // the check.
        sdk.Frame();

        Assert.Null(sdk.Player.LoginInfo);
        Assert.Null(sdk.Player.Record);
        Assert.Empty(sdk.UIEvents);
    }

    /// <summary>
    /// "[1,2]" is valid JSON but not an object, and it must end in the failure action just like
    /// broken or empty text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void LoginSuccess_WithAnUnreadableAnswer_IsAFailedLogin(string answer)
    {
        using var sdk = new SdkFixture(m_Data.Path);
        var (success, failure) = (0, 0);
        sdk.Sdk.Login(() => success++, () => failure++);

        sdk.Sdk.loginSuccess(answer);
        sdk.Frame();

        Assert.Equal((0, 1), (success, failure));
        Assert.Null(sdk.Player.Record);
        Assert.Empty(sdk.UIEvents);
    }

    [Fact]
    public void PayAndShareAnswers_RunTheirActionOnce_AndReportIt()
    {
        using var sdk = new SdkFixture(m_Data.Path);
        var (paid, shared) = (0, 0);
        sdk.Sdk.OnPay(7, () => paid++);
        sdk.Sdk.Share(() => shared++);

        // No payment 8 was asked for, so this answer runs nothing and isn't reported; the action
        // for 7 stays held for the next line.
        sdk.Sdk.PaySuccess("8");
        sdk.Sdk.PaySuccess("7");
        sdk.Sdk.PaySuccess("7");
        // The text isn't matched against anything held, as a payment number is; it is passed on in
        // the report, onEvent(21101, wechat).
        sdk.Sdk.ShareSuccess("wechat");
        sdk.Sdk.ShareSuccess("wechat");

        Assert.Equal((1, 1), (paid, shared));
        Assert.Equal(
            ["onEvent(10000, 7)", "toPay(7)", "onEvent(21100)", "share(ttt, ttt2, ttt3)", "onEvent(10001, 7)", "onEvent(21101, wechat)"],
            sdk.Bridge.Calls.Select(c => c.ToString()));
    }

    /// <summary>
    /// The native side gets three times the given length: 10 becomes 30 and 20 becomes 60. The
    /// second call falls into the cool-down and is dropped. The 0.25 seconds before the last call
    /// are as long as the wait that let 20 through, so its absence is due to the shake setting.
    /// </summary>
    [Fact]
    public void Vibrate_HasACoolDown_AndFollowsTheShakeSetting()
    {
        using var sdk = new SdkFixture(m_Data.Path);

        sdk.Sdk.Vibrate(10, false);
        sdk.Sdk.Vibrate(10, false);
        sdk.Frame(0.25f);
        sdk.Sdk.Vibrate(20, true);
        sdk.Frame(0.25f);
        sdk.Player.GameShake = false;
        sdk.Sdk.Vibrate(30, false);

        Assert.Equal(["vibrate(30)", "vibrate(60)"], sdk.Bridge.Calls.Select(c => c.ToString()));
    }

    /// <summary>
    /// Names and values are joined into one text with '|', in the order they were added. An empty
    /// value would leave a gap between two separators, so it is written be_null, as null is; a
    /// missing dictionary gives an empty text.
    /// </summary>
    [Fact]
    public void AppLogEvent_JoinsPairs_WithEmptyValuesWrittenBeNull()
    {
        using var sdk = new SdkFixture(m_Data.Path);

        sdk.Sdk.AppLogEvent("level_up", new Dictionary<string, string?> { ["level"] = "3", ["map"] = "", ["from"] = null, ["way"] = "merge" });
        sdk.Sdk.AppLogEvent("empty", null);

        Assert.Equal(
            ["sentTeaEventUtilsAndroid(level_up, level|3|map|be_null|from|be_null|way|merge)", "sentTeaEventUtilsAndroid(empty, )"],
            sdk.Bridge.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void GetChannel_AnswersAText_WithOrWithoutANativeSide()
    {
        using (var desktop = new SdkFixture(m_Data.Path))
        {
            desktop.Bridge.Returns["getChannel"] = "desktop";
            Assert.Equal("desktop", desktop.Sdk.GetChannel());
        }

        // With a bridge that throws, each query falls back to a fixed answer or to the caller's
        // default, and no exception reaches the game.
        using var missing = new SdkFixture(m_Data.Path, new ScriptedBridge(throws: true));
        Assert.Equal("default", missing.Sdk.GetChannel());
        Assert.True(missing.Sdk.GetNetState());
        Assert.Equal("fallback", missing.Sdk.GetABTestKeyValue("k", "fallback"));
    }
}
