using Fendal.Engine;

namespace Fendal;

/// <summary>
/// The settings screen: music on/off, sound on/off and the desktop's power-saving mode (fewer frames while the window
/// is in front), each stored in the settings store.
/// </summary>
public sealed class SettingForm : UGuiForm
{
    private const string MusicMutedKey = "Setting.MusicMuted";
    private const string SoundMutedKey = "Setting.SoundMuted";
    private const string UISoundMutedKey = "Setting.UISoundMuted";

    /// <summary>Where the power-saving switch is kept; the window reads it to choose its frame rate.</summary>
    public const string PowerSavingKey = "Setting.PowerSaving";

    /// <summary>A switch that is on shows green, one that is off grey, so the state reads without the caption.</summary>
    public const string OnSprite = "common/common_btn_green";

    public const string OffSprite = "common/common_btn_gray";

    public bool MusicMuted;

    public bool SoundMuted;

    public bool PowerSaving;

    /// <summary>The music switch's caption, bound by node name.</summary>
    public Text? mMusicText { get; private set; }

    /// <summary>The sound switch's caption, bound by node name.</summary>
    public Text? mAudioText { get; private set; }

    /// <summary>The music switch, bound by node name.</summary>
    public Image? mMusicButton { get; private set; }

    /// <summary>The sound switch, bound by node name.</summary>
    public Image? mAudioButton { get; private set; }

    /// <summary>The power-saving switch's caption, bound by node name.</summary>
    public Text? mPowerText { get; private set; }

    /// <summary>The power-saving switch, bound by node name.</summary>
    public Image? mPowerButton { get; private set; }

    /// <summary>Reads the switches from the settings store and shows their captions.</summary>
    public void InitData()
    {
        var setting = GameEntry.Setting;
        MusicMuted = setting?.GetBool(MusicMutedKey, false) ?? false;
        ShowSwitch(mMusicButton, mMusicText, !MusicMuted);

        SoundMuted = setting?.GetBool(SoundMutedKey, false) ?? false;
        ShowSwitch(mAudioButton, mAudioText, !SoundMuted);

        PowerSaving = setting?.GetBool(PowerSavingKey, false) ?? false;
        ShowSwitch(mPowerButton, mPowerText, PowerSaving);
    }

    private static void ShowSwitch(Image? button, Text? caption, bool on)
    {
        caption?.Value = on ? "开启" : "关闭";
        UIUtils.UpdateImageInAtlas(button, "common", on ? OnSprite : OffSprite);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        InitData();
        GameEntry.SDK.OnEvent(80001);
    }

    [BoundByName]
    private void OnMusic()
    {
        GameEntry.Setting.SetBool(MusicMutedKey, !MusicMuted);
        InitData();
        GameEntry.SDK.OnEvent(80003);
        PlayUISound(1);
        var sound = GameEntry.Sound;

        if (MusicMuted)
        {
            sound.StopMusic();
        }
        else
        {
            sound.PlayMusic(1);
        }

        sound.Mute("Music", MusicMuted);
    }

    [BoundByName]
    private void OnSound()
    {
        SoundMuted = !SoundMuted;
        GameEntry.Setting.SetBool(SoundMutedKey, SoundMuted);
        GameEntry.Setting.SetBool(UISoundMutedKey, SoundMuted);
        InitData();
        GameEntry.SDK.OnEvent(80002);
        PlayUISound(1);
        GameEntry.Sound.Mute("Sound", SoundMuted);
        GameEntry.Sound.Mute("UISound", SoundMuted);
    }

    /// <summary>The records set aside on this device, to bring one back.</summary>
    [BoundByName]
    private void OnKeptRecords()
    {
        PlayUISound(1);
        GameEntry.UI.OpenUIForm(UIFormId.KeptRecordsForm);
    }

    [BoundByName]
    private void OnPowerSaving()
    {
        GameEntry.Setting.SetBool(PowerSavingKey, !PowerSaving);
        GameEntry.Setting.Save();
        InitData();
        PlayUISound(1);
    }

    [BoundByName]
    private void OnCloseForm()
    {
        Close();
        PlayUISound(1);
    }
}
