/*
 * Runs the game without a window on top of a DesktopPlatformBridge and checks how advertisement,
 * banner and login requests are answered. A test calls Start, makes a request through
 * GameEntry.SDK or opens a form, then advances frames with Step or Until, because answers come
 * from later frames and not from the call itself. The overlay and banner forms are looked up in
 * the game's UI by the place named in the request. Bridge, data folder and offline HTTP handler
 * are shared by the whole fixture, and anything the game should find at launch must be set before
 * Start.
 */
using Fendal.Desktop.Platform;
using Fendal.TestUtils;

namespace Fendal.Desktop.Tests.Platform;

/// <summary>The desktop bridge inside a headless run of the game: advertisement overlays, banners and the login stand-in.</summary>
public sealed class DesktopBridgeOverlayTests : IDisposable
{
    /// <summary>
    /// Game time moves by this fixed step, so the countdowns do not depend on the speed of the
    /// machine.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly TempFolder m_Data = new();
    private readonly LogRecorder m_Log = new();
    // Offline, as these tests always were: another test's program may have the embedded server's port meanwhile.
    private readonly OfflineHandler m_Offline = new();
    private readonly DesktopPlatformBridge m_Bridge;
    private GameRun? m_App;

    public DesktopBridgeOverlayTests()
    {
        // Requests go to the offline handler, so this address matters here only as text, as in the
        // avatar URL of the login test.
        m_Bridge = new("0123456789abcdef0123456789abcdef", DeviceSecret.New(), "http://127.0.0.1:7008/", analytics: null, transport: m_Offline);
    }

    public void Dispose()
    {
        // The game goes first because it uses the bridge and the handler; the data folder goes
        // last, after everything that was given its path or may still log.
        m_App?.Dispose();
        m_Bridge.Dispose();
        m_Offline.Dispose();
        m_Log.Dispose();
        m_Data.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RewardedVideo_PlayedToTheEnd_AnswersTheReward(bool forcedAds)
    {
        var app = Start(forcedAds);
        var (success, failure) = (0, 0);

        GameEntry.SDK.ShowAD(1, "Offline", () => success++, () => failure++);
        var overlay = WaitForOverlay(app, "Offline");
        Assert.Equal("5秒", overlay.mCountdownText!.Value);
        // With 2.5 of the 5 seconds left, the text rounds up to 3 and the bar is about half full;
        // the range allows for the frames spent waiting for the overlay.
        Step(app, 2.5f);
        Assert.Equal("3秒", overlay.mCountdownText.Value);
        Assert.InRange(overlay.mProgressFill!.FillAmount, 0.4f, 0.6f);
        Assert.Equal((0, 0), (success, failure));

        // Together with the 2.5 seconds before, this makes 5.2, just past the end of the
        // countdown.
        Step(app, 2.7f);

        Assert.Equal((1, 0), (success, failure));
        Assert.Null(FindOverlay(app, "Offline"));
        Assert.Contains("quill ad success", m_Log.Messages(Microsoft.Extensions.Logging.LogLevel.Information));
    }

    [Fact]
    public void RewardedVideo_ClosedEarly_AnswersAFailure()
    {
        var app = Start();
        var (success, failure) = (0, 0);
        GameEntry.SDK.ShowAD(1, "Zhuanpan", () => success++, () => failure++);
        var overlay = WaitForOverlay(app, "Zhuanpan");
        Step(app, 1f);

        overlay.OnCloseButton();
        // Six seconds is longer than the whole video, so a reward still running after the close
        // would show up as a success.
        Step(app, 6f);

        Assert.Equal((0, 1), (success, failure));
        Assert.Null(FindOverlay(app, "Zhuanpan"));
        Assert.DoesNotContain("AD_success_Zhuanpan", GameEntry.SDK.CallbackKeys);
    }

    [Fact]
    public void Interstitial_IsShorter_AndEndsWhenClosed()
    {
        var app = Start(forcedAds: true);
        app.Services.DataNode.SetData("play.CanShowFullAD", true);
        var success = 0;
        GameEntry.SDK.ShowAD(2, "BackGame", () => success++, null);
        var overlay = WaitForOverlay(app, "BackGame");
        Assert.Equal("3秒", overlay.mCountdownText!.Value);

        overlay.OnCloseButton();
        Step(app, 0.1f);

        Assert.Null(FindOverlay(app, "BackGame"));
        // Closing early counts as success here, unlike a rewarded video, where it is a failure.
        Assert.Equal(1, success);
    }

    [Theory]
    [InlineData(2, "BackGame")]
    [InlineData(4, "StartGame")]
    public void ForcedAd_ByDefault_EndsAsClosedOnTheNextFrame_WithoutAnOverlay(int kind, string place)
    {
        var app = Start();
        app.Services.DataNode.SetData("play.CanShowFullAD", true);
        var (success, failure) = (0, 0);

        GameEntry.SDK.ShowAD(kind, place, () => success++, () => failure++);
        // The callback must not run inside ShowAD; it comes with the next frame.
        Assert.Equal((0, 0), (success, failure));
        app.Frame(Frame);

        Assert.Equal((1, 0), (success, failure));
        // Checks both states of a form, still loading and already open, so an overlay on its way
        // would be noticed too.
        Assert.False(app.Services.UI.IsLoadingUIForm(DesktopPlatformBridge.OverlayAsset));
        Assert.Empty(app.Services.UI.GetUIForms(DesktopPlatformBridge.OverlayAsset));
        // The success callback must be gone from the SDK as well, not merely have run.
        Assert.DoesNotContain("AD_success_" + place, GameEntry.SDK.CallbackKeys);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void ForcedAd_WithTheSetting_ShowsItsOverlayUntilClosed(int kind)
    {
        var app = Start(forcedAds: true);
        app.Services.DataNode.SetData("play.CanShowFullAD", true);
        var success = 0;

        GameEntry.SDK.ShowAD(kind, "Trial", () => success++, null);
        var overlay = WaitForOverlay(app, "Trial");
        Step(app, 1f);
        // One second is shorter than the countdown, so nothing may be answered until the overlay
        // is closed.
        Assert.Equal(0, success);

        overlay.OnCloseButton();
        Step(app, 0.1f);

        Assert.Equal(1, success);
        Assert.Null(FindOverlay(app, "Trial"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LaunchSplash_ShowsOnlyWithTheSetting(bool forcedAds)
    {
        var app = Start(forcedAds);
        // Gives a launch advertisement time to begin loading; without this the negative checks
        // below would prove little.
        Step(app, 0.5f);

        if (forcedAds)
        {
            WaitForOverlay(app, "StartGame");
        }
        else
        {
            Assert.False(app.Services.UI.IsLoadingUIForm(DesktopPlatformBridge.OverlayAsset));
            Assert.Null(FindOverlay(app, "StartGame"));
        }
    }

    [Fact]
    public void DebugAd_OfAForcedKind_ShowsWithoutTheSetting()
    {
        // Set before the game starts. Forced advertisements stay off in this run, so an overlay
        // can only come from this debug kind.
        m_Bridge.DebugAdKind = 4;
        var app = Start();
        Step(app, 1.2f);

        WaitForOverlay(app, "DebugShowAd");
    }

    [Fact]
    public void ExpressAd_ShowsABannerAtItsHeight_AndKindFiveRemovesIt()
    {
        var app = Start();

        // Half of the 1920-unit design height of the 540x960 window: 480 pixels from the top.
        GameEntry.SDK.ShowExpressAd("Signin", 960f);
        Until(app, "the Signin banner shows", () => Banner(app, "Signin") is not null);
        var banner = Banner(app, "Signin")!;
        // The request measures downwards from the top while the anchored Y grows upwards, hence
        // the minus sign. The last argument compares to one decimal place.
        Assert.Equal(-960f, banner.mBanner!.AnchoredPosition.Y, 1);

        // Kind 5 shows nothing: it takes away the banner of the named place.
        GameEntry.SDK.ShowAD(5, "Signin", null, null);
        Step(app, 0.1f);

        Assert.Null(Banner(app, "Signin"));
        Assert.Empty(m_Bridge.Banners);
    }

    [Fact]
    public void TheRewardScreensBanner_GoesWithTheScreen()
    {
        var app = Start();
        // The form is opened only after the main procedure has been reached and the player service
        // exists.
        Until(app, "the game has the player's record", () => app.InMainProcedure && PlayerService.HasInstance);

        app.Services.UI.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = 4, level = 300 });
        // The place name ends in the type given above, so type 4 asks for UpgradeSuccessForm4.
        Until(app, "the reward's banner shows", () => Banner(app, "UpgradeSuccessForm4") is not null);
        var form = (UpgradeSuccessForm)app.Services.UI.GetUIForm(UIFormId.UpgradeSuccessForm)!;
        // The close button is not active from the start, so the test waits until a player could
        // press it.
        Until(app, "the close button shows", () => form.mCloseButton!.ActiveInHierarchy);
        Assert.True(form.mCloseButton!.GetComponent<Engine.ClickBinding>()!.Invoke());
        Step(app, 0.2f);

        Assert.False(app.Services.UI.HasUIForm(UIFormId.UpgradeSuccessForm));
        Assert.Empty(m_Bridge.Banners);
        Assert.Empty(app.Services.UI.GetUIForms(DesktopPlatformBridge.BannerAsset));
    }

    [Fact]
    public void WeChatLogin_AnswersAStableIdentity_ThroughLoginSuccess()
    {
        var app = Start();
        var player = new RecordingPlayer();
        // Must be replaced before Login, since the recorder is where the test reads the identity
        // from.
        GameEntry.SDK.Player = player;
        var (success, failure) = (0, 0);

        GameEntry.SDK.Login(() => success++, () => failure++);
        Assert.Equal(0, success);
        // The login is answered after LoginSeconds of game time; 0.2 more seconds leave room for
        // the frames around it.
        Step(app, DesktopPlatformBridge.LoginSeconds + 0.2f);

        Assert.Equal((1, 0), (success, failure));
        var (openId, headUrl, name) = player.Record!.Value;
        // An "o" and 27 more characters, 28 in all.
        Assert.Matches("^o[A-Za-z0-9_-]{27}$", openId);
        Assert.Equal("http://127.0.0.1:7008/avatar/" + m_Bridge.Identity.AvatarId + ".png", headUrl);
        Assert.Matches("^\\p{IsCJKUnifiedIdeographs}+$", name);
        // The identity depends on the device id alone: the same id gives the same identity again,
        // and another id a different open id.
        Assert.Equal(WeChatStandIn.From("0123456789abcdef0123456789abcdef"), m_Bridge.Identity);
        Assert.NotEqual(m_Bridge.Identity.OpenId, WeChatStandIn.From("fedcba9876543210fedcba9876543210").OpenId);
        // The device id must not show through in what is handed to the game.
        Assert.DoesNotContain("0123456789abcdef", openId + headUrl, StringComparison.Ordinal);
    }

    [Fact]
    public void Channel_IsDesktop()
    {
        Start();

        Assert.Equal("desktop", GameEntry.SDK.GetChannel());
    }

    [Fact]
    public void Overlay_ThatCannotOpen_AnswersAFailure()
    {
        // An asset folder without templates: the overlay fails to load.
        using var empty = new TempFolder();
        var app = Start(assetRoot: empty.Path);
        var (success, failure) = (0, 0);

        GameEntry.SDK.ShowAD(1, "Offline", () => success++, () => failure++);

        Until(app, "the overlay answers a failure", () => failure > 0);
        Assert.Equal(0, success);
    }

    /// <summary>
    /// Builds the game on the shared bridge and runs one frame. The setting is written to the data
    /// folder before GameRun.Create so that the new run finds it.
    /// </summary>
    private GameRun Start(bool forcedAds = false, string? assetRoot = null)
    {
        if (forcedAds)
        {
            File.WriteAllText(Path.Combine(m_Data.Path, "settings.json"), $"{{\"{DesktopPlatformBridge.ForcedAdsSetting}\": \"True\"}}");
        }

        m_App = GameRun.Create(new GameRunOptions
        {
            DataFolder = m_Data.Path,
            AssetRoot = assetRoot ?? AppContext.BaseDirectory,
            RandomSeed = 3,
            Bridge = m_Bridge,
            HttpHandler = m_Offline,
        });
        m_App.Frame(Frame);
        return m_App;
    }

    /// <summary>
    /// Runs whole frames until the given time is covered, so it can overshoot by about a frame; one
    /// second is about 60 frames.
    /// </summary>
    private static void Step(GameRun app, float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            app.Frame(Frame);
        }
    }

    private static void Until(GameRun app, string step, Func<bool> condition) => RunSteps.Until(app, step, condition);

    private static AdOverlayForm WaitForOverlay(GameRun app, string place)
    {
        Until(app, $"the {place} overlay opens", () => FindOverlay(app, place) is not null);
        return FindOverlay(app, place)!;
    }

    /// <summary>
    /// Several overlays may be open, so the place decides which one is meant. A form with other
    /// logic or no request yet is passed over, and no match gives null.
    /// </summary>
    private static AdOverlayForm? FindOverlay(GameRun app, string place) =>
        app.Services.UI.GetUIForms(DesktopPlatformBridge.OverlayAsset)
            .Select(f => f.Logic as AdOverlayForm)
            .FirstOrDefault(f => f?.Request?.Place == place);

    private static AdBannerForm? Banner(GameRun app, string place) =>
        app.Services.UI.GetUIForms(DesktopPlatformBridge.BannerAsset)
            .Select(f => f.Logic as AdBannerForm)
            .FirstOrDefault(f => f?.Request?.Place == place);

    /// <summary>
    /// Keeps only what SetRecordIdentity receives. The two save methods do nothing, so Record stays
    /// null unless the identity came in that way.
    /// </summary>
    private sealed class RecordingPlayer : IPlatformPlayer
    {
        public bool HasLoginData => false;

        public bool GameShake => false;

        public (string, string, string)? Record { get; private set; }

        public void SaveLoginInfo(string openId, string headUrl, string name)
        {
        }

        public void SaveLoginData(string openId, string headUrl, string name)
        {
        }

        public void SetRecordIdentity(string openId, string headUrl, string name) => Record = (openId, headUrl, name);
    }
}
