using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The game's one door to the native platform: advertisements by kind and place, analytics events, the channel.
/// Calls go to <see cref="Bridge"/>; answers come back through the public answer methods (<see cref="onVideoAdReward"/>).
/// </summary>
public sealed class SDKComponent : Component
{
    private readonly Dictionary<string, Action> callBacks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> abKeyValues = new(StringComparer.Ordinal);

    /// <summary>The native side; calls are only recorded until the host sets a real one.</summary>
    public IPlatformBridge Bridge { get; set; } = new RecordingPlatformBridge();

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
            GameEntry.Event?.Fire(this, new UIEventArgs(UIEventType.ShowRewardAd));
        }
        else if (type == 2)
        {
            if (dataNode is null || !dataNode.GetData<bool>("play.CanShowFullAD"))
            {
                return;
            }

            dataNode.SetData("play.CanShowFullAD", false);
            GameEntry.Event?.Fire(this, new UIEventArgs(UIEventType.ShowFullAd));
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
        Log.Info("ShowAD Android");
        if (!Bridge.Call("showAD", type, cpPlaceId))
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
            GameEntry.Event?.Fire(this, new TaskEventArgs(3));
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

    /// <summary>The native side's report whether an advertisement is ready.</summary>
    public void SetAdState(string state) => adReady = string.Equals(state, "1", StringComparison.Ordinal);

    /// <summary>Analytics event with a value.</summary>
    public void OnEvent(int id, string valueString) => Bridge.Call("onEvent", id, valueString ?? string.Empty);

    /// <summary>Analytics event without a value.</summary>
    public void OnEvent(int id) => Bridge.Call("onEvent", id);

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

    /// <summary>The distribution channel; "default" when the native side gives none.</summary>
    public string GetChannel()
    {
        var channel = Bridge.CallStatic("getChannel") as string;
        return string.IsNullOrEmpty(channel) ? GameEntry.Config?.ChannelName ?? "default" : channel;
    }

    /// <summary>Records that the screen has no notch; the desktop window never has one.</summary>
    public void IsIphoneX() => GameEntry.DataNode?.SetData("IsIphoneX", false);

    public static bool GetADStatus(int type) => true;

    public string GetABValue(string key)
    {
        if (!abKeyValues.TryGetValue(key, out var value) || string.IsNullOrEmpty(value))
        {
            Log.Info("{0} in ab test is not found!", key);
            return string.Empty;
        }

        return value;
    }
}
