using System.Globalization;
using System.Text;
using System.Text.Json;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The game's one door to the native platform: advertisements by kind and place, WeChat login, analytics events,
/// the channel, and the services the game does not call (payment, sharing, vibration, leaderboards, A/B values).
/// Calls go to <see cref="Bridge"/>; answers come back on the main thread through the public answer methods
/// (<see cref="onVideoAdReward"/>, <see cref="loginSuccess"/>, ...), each with one text.
/// </summary>
public sealed class SDKComponent : Component
{
    private readonly Dictionary<string, Action> callBacks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> abKeyValues = new(StringComparer.Ordinal);
    private IPlatformPlayer? m_Player;

    /// <summary>The native side; calls are only recorded until the host sets a real one.</summary>
    public IPlatformBridge Bridge { get; set; } = new RecordingPlatformBridge();

    /// <summary>
    /// The player's side of a login and of vibration. Unset, it is the player service once that has started; tests
    /// set their own.
    /// </summary>
    public IPlatformPlayer? Player
    {
        get => m_Player ?? (PlayerService.HasInstance ? PlayerServicePlatformPlayer.Shared : null);
        set => m_Player = value;
    }

    public bool adReady { get; private set; }

    public bool isIphoneX { get; private set; }

    public bool isVibrateCD { get; private set; }

    /// <summary>Keys of the callbacks registered now.</summary>
    public IReadOnlyCollection<string> CallbackKeys => callBacks.Keys;

    /// <summary>Shows an advertisement of a kind (1 video, 2 interstitial, 4 splash, 5 remove express) for a place.</summary>
    public void ShowAD(int type, string cpPlaceId, Action? successAction, Action? failAction)
    {
        var dataNode = GameEntry.DataNode;
        if (type == 1)
        {
            dataNode?.SetData("play.CanShowFullAD", false);
            GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.ShowRewardAd));
        }
        else if (type == 2)
        {
            if (dataNode is null || !dataNode.GetData<bool>("play.CanShowFullAD"))
            {
                return;
            }

            dataNode.SetData("play.CanShowFullAD", false);
            GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.ShowFullAd));
        }

        if (successAction is not null)
        {
            callBacks["AD_success_" + cpPlaceId] = successAction;
        }

        if (failAction is not null)
        {
            callBacks["AD_fail_" + cpPlaceId] = failAction;
        }

        OnEvent(10001, cpPlaceId);
        Log.Info("ShowAD " + Bridge.PlatformName);
        if (!CallNative("showAD", type, cpPlaceId))
        {
            Log.Info("video error");
            onVideoAdReward(string.Create(CultureInfo.InvariantCulture, $"1#{type}#{cpPlaceId}"));
        }
    }

    /// <summary>The native answer to an advertisement: status, kind and place joined by '#' (status 1 = rewarded).</summary>
    public void onVideoAdReward(string result)
    {
        var parts = (result ?? string.Empty).Split('#');
        if (parts.Length < 3 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var status))
        {
            Log.Warning("Malformed advertisement answer '{0}'.", result);
            return;
        }

        var place = parts[2];
        if (status == 1)
        {
            if (!callBacks.TryGetValue("AD_success_" + place, out var success))
            {
                return;
            }

            success();
            OnEvent(10002, place);
            Log.Info("quill ad success");
            GameEntry.Event.Fire(this, new TaskEventArgs(3));
        }
        else
        {
            if (!callBacks.TryGetValue("AD_fail_" + place, out var fail))
            {
                return;
            }

            fail();
            Log.Info("quill ad fail");
        }

        callBacks.Remove("AD_success_" + place);
    }

    /// <summary>
    /// Shows the native express advertisement of a place. <paramref name="posY"/> is in design units of a screen
    /// 1080 units wide; the native side gets it in screen pixels.
    /// </summary>
    public void ShowExpressAd(string cpPlaceId, float posY)
    {
        var (width, height) = ScreenSize();
        var designHeight = 1080f / width * height;
        var y = posY / designHeight;
        var pixels = y * height;
        // One line, not four: reward screens place an express advert every time they open.
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Y:{y} Screen.width:{width} Screen.height:{height} posY:{pixels}"));
        CallNative("showExpressAd", cpPlaceId, pixels);
    }

    /// <summary>The native side's report whether an advertisement is ready.</summary>
    public void SetAdState(string state) => adReady = string.Equals(state, "1", StringComparison.Ordinal);

    /// <summary>WeChat login: the actions replace earlier ones and answer through <see cref="loginSuccess"/> or <see cref="loginFail"/>.</summary>
    public void Login(Action? success, Action? failure)
    {
        SetCallback("login_success", success);
        SetCallback("login_fail", failure);
        CallNative("onLogin", 1);
    }

    /// <summary>The native answer to a WeChat login: a JSON object with "openid", "iconurl" and "name".</summary>
    public void loginSuccess(string message)
    {
        Log.Info("loginSuccess:");
        if (!callBacks.ContainsKey("login_success"))
        {
            return;
        }

        Log.Info("messgame:" + message);
        if (!TryReadLogin(message, out var openId, out var iconUrl, out var name))
        {
            // An answer we cannot read is a failed login, not a silent wait.
            Log.Warning("WeChat login answer '{0}' is not a login object.", message);
            RunLoginFail();
            return;
        }

        ApplyLogin(openId, iconUrl, name);
    }

    /// <summary>The iOS form of the login answer: open id, icon address and name joined by '|'.</summary>
    public void LoginSuccessIOS(string message)
    {
        Log.Info("LoginSuccessIOS:");
        if (!callBacks.ContainsKey("login_success"))
        {
            return;
        }

        Log.Info("messgame:" + message);
        var parts = (message ?? string.Empty).Split('|');
        if (parts.Length < 3)
        {
            Log.Warning("WeChat login answer '{0}' is not a login object.", message);
            RunLoginFail();
            return;
        }

        ApplyLogin(parts[0], parts[1], parts[2]);
    }

    /// <summary>The native report that the WeChat login failed.</summary>
    public void loginFail(string message) => RunLoginFail();

    /// <summary>The native report that a payment went through.</summary>
    public void PaySuccess(string payId)
    {
        var key = "pay_" + payId;
        if (!callBacks.TryGetValue(key, out var action))
        {
            return;
        }

        action();
        OnEvent(10001, payId);
        callBacks.Remove(key);
    }

    /// <summary>The native report that a share went through.</summary>
    public void ShareSuccess(string message)
    {
        if (!callBacks.TryGetValue("share", out var action))
        {
            return;
        }

        action();
        OnEvent(21101, message ?? string.Empty);
        callBacks.Remove("share");
    }

    /// <summary>Analytics event with a value.</summary>
    public void OnEvent(int id, string valueString) => CallNative("onEvent", id, valueString ?? string.Empty);

    /// <summary>Analytics event without a value.</summary>
    public void OnEvent(int id) => CallNative("onEvent", id);

    /// <summary>Analytics event with a text id and two key-value pairs.</summary>
    public void OnEvent(string id, string key1, string value1, string key2, string value2) =>
        CallNative("onEvent", id ?? string.Empty, key1 ?? string.Empty, value1 ?? string.Empty, key2 ?? string.Empty, value2 ?? string.Empty);

    /// <summary>Analytics event with a text id and a value.</summary>
    public void OnEvent(string id, string valueString) => CallNative("onEvent", id ?? string.Empty, valueString ?? string.Empty);

    /// <summary>Analytics event with a text id.</summary>
    public void OnEvent(string id) => CallNative("onEvent", id ?? string.Empty);

    /// <summary>Sends an analytics event once per installation, remembered in the settings store.</summary>
    public void OnEventOnce(int id)
    {
        var setting = GameEntry.Setting;
        var key = id.ToString(CultureInfo.InvariantCulture);
        if (setting is not null && setting.GetBool(key))
        {
            return;
        }

        OnEvent(id);
        if (setting is not null)
        {
            setting.SetBool(key, true);
            setting.Save();
        }
    }

    /// <summary>The distribution channel; the configured channel name when the native side gives none.</summary>
    public string GetChannel()
    {
        var channel = CallNativeStatic("getChannel") as string;
        return string.IsNullOrEmpty(channel) ? GameEntry.Config.ChannelName ?? "default" : channel;
    }

    /// <summary>The native side's device id; empty when it gives none.</summary>
    public string GetDeviceId() => CallNativeStatic("GetDeviceIdAS") as string ?? string.Empty;

    /// <summary>A fresh one-time WeChat code for the open id, which the server needs to take it; null when the native side has none.</summary>
    public string? GetWeChatAuthCode(string openId) => CallNativeStatic("getWeChatAuthCode", openId) as string;

    /// <summary>The installation's secret, which the login carries so that the device id alone proves nothing; null when the native side keeps none.</summary>
    public string? GetDeviceSecret() => CallNativeStatic("getDeviceSecret") as string;

    public void OnPay(int payId, Action? action)
    {
        var id = payId.ToString(CultureInfo.InvariantCulture);
        SetCallback("pay_" + id, action);
        OnEvent(10000, id);
        CallNative("toPay", payId);
    }

    public void Share(Action? action)
    {
        SetCallback("share", action);
        OnEvent(21100);
        CallNative("share", "ttt", "ttt2", "ttt3");
    }

    /// <summary>Vibrates for three times <paramref name="time"/> when the player allows it, at most once per 0.2 seconds.</summary>
    public void Vibrate(int time, bool isBattle)
    {
        if (isVibrateCD)
        {
            return;
        }

        isVibrateCD = true;
        if (GameRun.IsCurrent)
        {
            GameEntry.Timer.Once(0.2f, () => isVibrateCD = false);
        }
        else
        {
            isVibrateCD = false;
        }

        if (Player?.GameShake == true)
        {
            CallNative("vibrate", time * 3);
        }
    }

    public void SetPlayerLevel(int level) => CallNative("setPlayerLevel", level);

    public void SetUserLevel(int level) => CallNative("setUserLevelAndroid", level);

    public void Bonus(int num, int type) => CallNative("bonus", num, type);

    public void Buy(string id, float num) => CallNative("buy", id ?? string.Empty, num);

    /// <summary>Buying goods by count is not offered on any platform the game runs on.</summary>
    public void Buy(string goods, int num)
    {
    }

    public void CrossEvent(int crossId, int type) => CallNative("crossEvent", crossId, type);

    public void Rate() => CallNative("rate");

    public void HideLogo() => CallNative("hideLogo");

    public void HideAdBanner() => CallNative("hideAdBanner");

    public void SubmitScoreToGP(int type, int score) => CallNative("submitScoreToGP", type, score);

    public void OpenGPLeaderboards() => CallNative("openGPLeaderboards");

    /// <summary>Whether the device is online; true when the native side cannot tell.</summary>
    public bool GetNetState() => CallNativeStatic("getNetState") as bool? ?? true;

    /// <summary>Sends an event with its pairs as "key|value|key|value", an empty value written "be_null".</summary>
    public void AppLogEvent(string eventName, IReadOnlyDictionary<string, string?>? keyValues)
    {
        var pairs = new StringBuilder();
        foreach (var (key, value) in keyValues ?? new Dictionary<string, string?>())
        {
            if (pairs.Length > 0)
            {
                pairs.Append('|');
            }

            pairs.Append(key).Append('|').Append(string.IsNullOrEmpty(value) ? "be_null" : value);
        }

        CallNative("sentTeaEventUtilsAndroid", eventName ?? string.Empty, pairs.ToString());
    }

    /// <summary>The native A/B value of a key; the default when the native side gives none.</summary>
    public string GetABTestKeyValue(string key, string defaultValue) =>
        CallNativeStatic("getABTestKeyValueAndroid", key ?? string.Empty, defaultValue ?? string.Empty) as string ?? defaultValue ?? string.Empty;

    /// <summary>Records that the screen has no notch; the desktop window never has one.</summary>
    public void IsIphoneX() => GameEntry.DataNode.SetData("IsIphoneX", false);

    public static bool GetADStatus(int type) => true;

    /// <summary>Whether the device is an iPad, by its model name.</summary>
    public bool IsIpad() => IsIpadModel(GameEntry.Config.Device.DeviceModel);

    /// <summary>A model whose lower-cased, trimmed name begins with "ipa" is an iPad ("iph…" is a phone).</summary>
    public static bool IsIpadModel(string? deviceModel) =>
        (deviceModel ?? string.Empty).Trim().ToLowerInvariant().StartsWith("ipa", StringComparison.Ordinal);

    public string GetABValue(string key)
    {
        if (!abKeyValues.TryGetValue(key, out var value) || string.IsNullOrEmpty(value))
        {
            Log.Info("{0} in ab test is not found!", key);
            return string.Empty;
        }

        return value;
    }

    public void CheckABTest()
    {
    }

    public void CheckVersion()
    {
    }

    public void ReportScore(int score)
    {
    }

    public void ShowLeaderboard()
    {
    }

    private void ApplyLogin(string openId, string iconUrl, string name)
    {
        Log.Info("openId:" + openId);
        Log.Info("iconurl:" + iconUrl);
        Log.Info("name:" + name);
        var player = Player;
        if (player is null)
        {
            Log.Warning("WeChat login answered before the player service started; the identity is not stored.");
        }

        Log.Info("设置微信数据到登录数据");
        player?.SaveLoginInfo(openId, iconUrl, name);
        if (player is { HasLoginData: true })
        {
            Log.Info("设置微信数据到登录回调数据");
            player.SaveLoginData(openId, iconUrl, name);
        }

        Log.Info("设置微信数据到本地");
        player?.SetRecordIdentity(openId, iconUrl, name);
        if (callBacks.TryGetValue("login_success", out var success))
        {
            success();
        }

        GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.LoginWeChatSuccess));
    }

    private void RunLoginFail()
    {
        if (callBacks.TryGetValue("login_fail", out var fail))
        {
            fail();
        }
    }

    private static bool TryReadLogin(string? message, out string openId, out string iconUrl, out string name)
    {
        openId = iconUrl = name = string.Empty;
        if (string.IsNullOrWhiteSpace(message))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(message);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            openId = Member(root, "openid");
            iconUrl = Member(root, "iconurl");
            name = Member(root, "name");
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;

    private void SetCallback(string key, Action? action)
    {
        if (action is null)
        {
            callBacks.Remove(key);
        }
        else
        {
            callBacks[key] = action;
        }
    }

    private (int Width, int Height) ScreenSize()
    {
        // The configuration keeps the window's size as design scale and design height.
        var config = GameEntry.Config;
        if (config is null || !(config.ScreenScale > 0f) || !(config.ScreenRealHeight > 0f))
        {
            return (540, 960);
        }

        return ((int)MathF.Round(1080f / config.ScreenScale), (int)MathF.Round(config.ScreenRealHeight / config.ScreenScale));
    }

    // A native side that throws is a failed call, never the end of the frame.
    private bool CallNative(string method, params object[] args)
    {
        try
        {
            return Bridge.Call(method, args);
        }
        catch (Exception ex)
        {
            Log.Warning("Native call '{0}' failed: {1}", method, ex.Message);
            return false;
        }
    }

    private object? CallNativeStatic(string method, params object[] args)
    {
        try
        {
            return Bridge.CallStatic(method, args);
        }
        catch (Exception ex)
        {
            Log.Warning("Native call '{0}' failed: {1}", method, ex.Message);
            return null;
        }
    }
}
