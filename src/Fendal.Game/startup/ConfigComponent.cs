using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Settings edited with the scene: server endpoints and their selector flags, board limits, auto-merge
/// timings and debug switches. The values below are the defaults; the scene file may override any field.
/// </summary>
[SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "Scene-edited fields, set by name from the scene file.")]
public sealed class ConfigComponent : Component
{
    public DeviceModelConfig? m_DeviceModelConfig;

    /// <summary>Text of the build-info asset, if the scene names one.</summary>
    public string? m_BuildInfoTextAsset;

    /// <summary>Text of the default dictionary asset, if the scene names one.</summary>
    public string? m_DefaultDictionaryTextAsset;

    public Dictionary<string, string> netConfigs = [];

    public Dictionary<string, string> m_AbTestDic = [];

    public string ServerUrl = "http://127.0.0.1:7008/";

    public string MiServerUrl = "https://mi.fendal.invalid/pvtk/api/";

    public string IOSServerUrl = "https://ios.fendal.invalid/pv/api/";

    public string TestServerUrl = "http://127.0.0.1:7008/";

    public string ChannelName = "default";

    public LoadType LoadType = LoadType.Text;

    public bool IsDebugTestUrl;

    public bool IsMiUrl;

    public bool IsIOSUrl;

    public bool IsDebugGoldFinger = true;

    public bool IsDebugDeviceID;

    public bool IsDebugOpenID;

    public string TestOpenId = "fendal-test-openid-0001";

    public string DebugDeviceUniqueID = "DebugDeviceUniqueID";

    public bool ShowLogOnEvent;

    public int BoxRefresh = 10;

    public int BoxLimit = 15;

    public int AutoMergeTime = 60;

    public int AutoMergeCD = 300;

    public int MoneyPerDay = 1;

    public int TotalMoneyPerDay = 10000;

    public float AutoMergeInterval = 0.5f;

    public float AutoMergeAnimalSpeed = 10f;

    public float ScreenScale = 1080f / 540f;

    public bool IsDebugNetTime;

    public int SendShopTimeTian;

    public int SendShopTimeYue;

    public float ScreenRealHeight = 1080f / 540f * 960f;

    /// <summary>The device facts the host hands over; the identifier is what the server knows this device by.</summary>
    public DeviceInfo Device { get; set; } = DeviceInfo.Unknown;

    /// <summary>The device's unique identifier. Setting it stores into <see cref="DebugDeviceUniqueID"/> instead.</summary>
    public string DeviceUniqueIdentifier
    {
        get => Device.UniqueIdentifier;
        set => DebugDeviceUniqueID = string.IsNullOrEmpty(value) ? "DebugDeviceUniqueID" : value;
    }

    /// <summary>The endpoint requests go to: the Mi endpoint, else the iOS one, else the test one, else the default.</summary>
    public string SelectedServerUrl =>
        IsMiUrl ? MiServerUrl : IsIOSUrl ? IOSServerUrl : IsDebugTestUrl ? TestServerUrl : ServerUrl;

    /// <summary>Sets the screen-derived values from the window's size in pixels.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        ScreenScale = 1080f / width;
        ScreenRealHeight = 1080f / width * height;
    }

    public void InitBuildInfo()
    {
        if (string.IsNullOrEmpty(m_BuildInfoTextAsset))
        {
            Log.Info("Build info can not be found or empty.");
        }
    }

    public void InitDefaultDictionary()
    {
        if (string.IsNullOrEmpty(m_DefaultDictionaryTextAsset))
        {
            Log.Info("Default dictionary can not be found or empty.");
            return;
        }

        if (!GameEntry.Localization.ParseData(m_DefaultDictionaryTextAsset))
        {
            Log.Warning("Parse default dictionary failure.");
        }
    }

    /// <summary>
    /// Applies the scene's overrides: each member of the JSON object names a field. An unknown field or a value
    /// of the wrong kind is reported and skipped, so one typo does not lose the rest of the settings.
    /// </summary>
    public void ApplyOverrides(JsonElement values)
    {
        if (values.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var member in values.EnumerateObject())
        {
            if (string.Equals(member.Name, "type", StringComparison.Ordinal))
            {
                continue;
            }

            var field = typeof(ConfigComponent).GetField(member.Name);
            if (field is null || field.IsInitOnly)
            {
                Log.Warning("Scene config field '{0}' is unknown.", member.Name);
                continue;
            }

            try
            {
                field.SetValue(this, member.Value.Deserialize(field.FieldType, ConfigJson.Options));
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
            {
                Log.Warning("Scene config field '{0}' has an invalid value: {1}", member.Name, ex.Message);
            }
        }
    }
}
