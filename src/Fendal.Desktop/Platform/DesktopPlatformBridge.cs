using System.Globalization;
using Fendal.Framework;

namespace Fendal.Desktop.Platform;

/// <summary>
/// The native side on a computer. Advertisements are overlays inside the window (a countdown video, banners for
/// express advertisements; the splash and the interstitial only with <see cref="ForcedAdsSetting"/>), the WeChat
/// login is a stand-in identity of this installation, analytics go to a local file and in batches to the game server,
/// and the channel is "desktop". Answers reach the game's <see cref="SDKComponent"/> on the main thread, never inside
/// the call that asked for them.
/// </summary>
internal sealed class DesktopPlatformBridge : IPlatformBridge, IDisposable
{
    public const string Channel = "desktop";

    /// <summary>The UI group the overlays and banners open in: above every screen of the game.</summary>
    public const string UIGroupName = "Tip";

    public string PlatformName => Channel;

    /// <summary>
    /// The settings entry that brings back the splash and interstitial stand-ins, to test their flow. A computer has
    /// no advertising network, so by default those end as closed without showing anything.
    /// </summary>
    public const string ForcedAdsSetting = "Developer.ForcedAds";

    /// <summary>How long the stand-in login takes, in real seconds.</summary>
    public const float LoginSeconds = 0.5f;

    private const string DebugAdPlace = "DebugShowAd";

    private readonly string _deviceId;
    private readonly DeviceSecret _secret;
    private readonly string? _serverUrl;
    private readonly AnalyticsReporter? _analytics;
    private readonly ServerAnalyticsSender? _serverSender;
    private readonly WeChatAuthCodes _authCodes;
    private readonly Dictionary<string, int> _banners = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AdOverlayRequest> _opening = [];
    private EventComponent? _events;
    private int? _debugAdKind;

    /// <param name="deviceId">The installation's random device id.</param>
    /// <param name="secret">The installation's secret, which its logins and the stand-in's code requests carry.</param>
    /// <param name="serverUrl">The embedded game server's address, when it runs.</param>
    /// <param name="analytics">Where analytics events go; null drops them.</param>
    /// <param name="serverSender">The sender behind <paramref name="analytics"/> that is pointed at the game's server.</param>
    /// <param name="transport">The transport of the bridge's own requests (the game's, when it runs offline); null is the network.</param>
    public DesktopPlatformBridge(string deviceId, DeviceSecret secret, string? serverUrl, AnalyticsReporter? analytics, ServerAnalyticsSender? serverSender = null, HttpMessageHandler? transport = null)
    {
        _deviceId = deviceId;
        _secret = secret;
        _serverUrl = serverUrl;
        _analytics = analytics;
        _serverSender = serverSender;
        Identity = WeChatStandIn.From(deviceId);
        _authCodes = new WeChatAuthCodes(deviceId, secret, transport);
    }

    /// <summary>
    /// The bridge of the desktop program: analytics in "analytics.log" of the data folder and to the game's server,
    /// both through <paramref name="transport"/> when it is given.
    /// </summary>
    public static DesktopPlatformBridge Create(string dataFolder, string deviceId, DeviceSecret secret, string? serverUrl, HttpMessageHandler? transport = null)
    {
        var sender = new ServerAnalyticsSender(deviceId, transport) { BaseUrl = serverUrl };
        return new DesktopPlatformBridge(deviceId, secret, serverUrl, new AnalyticsReporter(Path.Combine(dataFolder, "analytics.log"), sender), sender, transport);
    }

    public static string OverlayAsset => AssetUtility.GetUIFormAsset("AdOverlayForm");

    public static string BannerAsset => AssetUtility.GetUIFormAsset("AdBannerForm");

    /// <summary>The WeChat identity this installation logs in with.</summary>
    public WeChatStandIn Identity { get; }

    /// <summary>The places whose express advertisement is up, with the serial id of its banner.</summary>
    public IReadOnlyDictionary<string, int> Banners => _banners;

    /// <summary>
    /// An advertisement kind (1, 2 or 4) to show once, about a second after the game starts, through the game's own
    /// advertisement path (debug and screenshots: "--show-ad 1"). It shows even when forced advertisements are off.
    /// </summary>
    public int? DebugAdKind
    {
        get => _debugAdKind;
        set => _debugAdKind = value is 1 or 2 or 4 ? value : null;
    }

    /// <summary>The one-time codes the game's login asks for with "getWeChatAuthCode".</summary>
    public WeChatAuthCodes AuthCodes => _authCodes;

    /// <summary>Starts fetching a WeChat code from the embedded server, so that one is ready for the game's first login.</summary>
    public void StartWeChatAuthorization()
    {
        if (_serverUrl is not null)
        {
            _authCodes.Prefetch(_serverUrl);
        }
    }

    public bool Call(string method, params object[] args)
    {
        ArmDebugAd();
        switch (method)
        {
            case "showAD":
                return ShowAd(Int(args, 0), Text(args, 1));
            case "showExpressAd":
                return ShowBanner(Text(args, 0), Float(args, 1));
            case "onLogin":
                return Login();
            case "onEvent":
                Track(args);
                return true;
            case "hideAdBanner":
                foreach (var place in _banners.Keys.ToArray())
                {
                    CloseBanner(place);
                }

                return true;
            case "toPay" or "share" or "vibrate" or "setPlayerLevel" or "setUserLevelAndroid" or "bonus" or "buy"
                or "crossEvent" or "rate" or "hideLogo" or "submitScoreToGP" or "openGPLeaderboards" or "sentTeaEventUtilsAndroid":
                // Services a computer does not have: taken and never answered, like a phone without them.
                return true;
            default:
                Log.Warning("The desktop has no native method '{0}'.", method);
                return false;
        }
    }

    public object? CallStatic(string method, params object[] args) => method switch
    {
        "getChannel" => Channel,
        "GetDeviceIdAS" => _deviceId,
        "getNetState" => true,
        "getWeChatAuthCode" => _authCodes.Take(Text(args, 0)),
        "getDeviceSecret" => _secret.Value,
        "getABTestKeyValueAndroid" => args.Length > 1 ? args[1] as string : null,
        _ => Unknown(method),
    };

    public void Dispose()
    {
        _analytics?.Dispose();
        _serverSender?.Dispose();
        _authCodes.Dispose();
    }

    private bool ShowAd(int kind, string place)
    {
        if (kind == 5)
        {
            CloseBanner(place);
            return true;
        }

        if (kind is not (1 or 2 or 4))
        {
            Log.Warning("The desktop has no advertisement of kind {0}.", kind);
            return true;
        }

        // Each video is the player's choice and pays a reward; the splash and the interstitial are forced on them.
        if (kind != 1 && place != DebugAdPlace && !(GameEntry.Setting is { } settings && settings.GetBool(ForcedAdsSetting)))
        {
            return Skip(kind, place);
        }

        if (GameEntry.UI is not { } ui)
        {
            return false;
        }

        Watch();
        var request = new AdOverlayRequest(
            kind,
            place,
            kind == 1 ? AdOverlayRequest.VideoSeconds : AdOverlayRequest.InterstitialSeconds,
            watched => Answer(kind, place, watched));
        var serialId = ui.OpenUIForm(OverlayAsset, UIGroupName, Constant.AssetPriority.UIFormAsset, false, request);
        if (!ui.HasUIFormBySerialId(serialId))
        {
            _opening[serialId] = request;
        }

        return true;
    }

    /// <summary>A forced advertisement the player is spared: it ends as closed on the next frame, with no overlay.</summary>
    private static bool Skip(int kind, string place)
    {
        if (GameEntry.Timer is not { } timer)
        {
            return false;
        }

        timer.Once(0f, () => Answer(kind, place, watched: false), realTime: true);
        return true;
    }

    private static void Answer(int kind, string place, bool watched)
    {
        // Interstitials and the splash have nothing to withhold: closing one is its normal end.
        var status = watched || kind != 1 ? 1 : 0;
        GameEntry.SDK.onVideoAdReward(string.Create(CultureInfo.InvariantCulture, $"{status}#{kind}#{place}"));
    }

    private bool ShowBanner(string place, float topPixels)
    {
        if (GameEntry.UI is not { } ui)
        {
            return false;
        }

        CloseBanner(place);
        _banners[place] = ui.OpenUIForm(BannerAsset, UIGroupName, Constant.AssetPriority.UIFormAsset, false, new AdBannerRequest(place, topPixels));
        return true;
    }

    private void CloseBanner(string place)
    {
        if (!_banners.Remove(place, out var serialId) || GameEntry.UI is not { } ui)
        {
            return;
        }

        if (ui.IsLoadingUIFormBySerialId(serialId) || ui.HasUIFormBySerialId(serialId))
        {
            ui.CloseUIFormBySerialId(serialId);
        }
    }

    private bool Login()
    {
        if (GameEntry.Timer is not { } timer)
        {
            return false;
        }

        var serverUrl = _serverUrl ?? GameEntry.Config.SelectedServerUrl ?? Fendal.Server.ServerApp.DefaultUrl;
        var answer = Identity.LoginJson(serverUrl);

        // The login that follows takes the open id only with a code: have one ready by then.
        _authCodes.Prefetch(serverUrl);
        timer.Once(LoginSeconds, () => GameEntry.SDK.loginSuccess(answer), realTime: true);
        return true;
    }

    private void Track(object[] args)
    {
        if (_analytics is null || args.Length == 0)
        {
            return;
        }

        // Analytics go where the game's own requests go.
        _serverSender?.BaseUrl = GameEntry.Config.SelectedServerUrl ?? _serverUrl;

        var id = Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? string.Empty;
        var value = string.Join("|", args.Skip(1).Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)));
        _analytics.Report(new AnalyticsEvent(DateTimeOffset.UtcNow, id, value));
    }

    /// <summary>Follows the current run's UI events, so an overlay that cannot open still answers.</summary>
    private void Watch()
    {
        if (GameEntry.Event is not { } events || ReferenceEquals(events, _events))
        {
            return;
        }

        _events?.Unsubscribe(OpenUIFormFailureEventArgs.EventId, OnOpenFailure);
        _events?.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenSuccess);
        _opening.Clear();
        _events = events;
        events.Subscribe(OpenUIFormFailureEventArgs.EventId, OnOpenFailure);
        events.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenSuccess);
    }

    private void OnOpenSuccess(object? sender, GameEventArgs e)
    {
        if (((OpenUIFormSuccessEventArgs)e).UIForm is UIForm form)
        {
            _opening.Remove(form.SerialId);
        }
    }

    private void OnOpenFailure(object? sender, GameEventArgs e)
    {
        if (_opening.Remove(((OpenUIFormFailureEventArgs)e).SerialId, out var request))
        {
            // No overlay, no advertisement: a video that could not play earns nothing.
            GameEntry.SDK.onVideoAdReward(string.Create(CultureInfo.InvariantCulture, $"0#{request.Kind}#{request.Place}"));
        }
    }

    private void ArmDebugAd()
    {
        if (_debugAdKind is not { } kind || GameEntry.Timer is not { } timer)
        {
            return;
        }

        _debugAdKind = null;
        timer.Once(1f, () =>
        {
            if (kind == 2)
            {
                GameEntry.DataNode.SetData("play.CanShowFullAD", true);
            }

            GameEntry.SDK.ShowAD(kind, DebugAdPlace, () => Log.Info("Debug advertisement rewarded."), () => Log.Info("Debug advertisement not rewarded."));
        });
    }

    private static object? Unknown(string method)
    {
        Log.Warning("The desktop has no native method '{0}'.", method);
        return null;
    }

    private static int Int(object[] args, int index) => args.Length > index && args[index] is int value ? value : 0;

    private static float Float(object[] args, int index) => args.Length > index ? args[index] switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        _ => 0f,
    } : 0f;

    private static string Text(object[] args, int index) => args.Length > index ? args[index] as string ?? string.Empty : string.Empty;
}
