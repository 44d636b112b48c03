using Fendal.Framework;

namespace Fendal;

/// <summary>The game's sound operations on the framework's sound groups; every change is stored at once.</summary>
public static class SoundExtension
{
    public const string MusicGroupName = "Music";
    public const string SoundGroupName = "Sound";
    public const float FadeVolumeDuration = 1f;

    public static void Mute(this SoundComponent soundComponent, string soundGroupName, bool mute)
    {
        var group = Find(soundComponent, soundGroupName);
        if (group is null)
        {
            return;
        }

        group.Mute = mute;
        var setting = GameEntry.Setting;
        if (setting is not null)
        {
            setting.SetBool($"Setting.{soundGroupName}Muted", mute);
            setting.Save();
        }
    }

    public static bool IsMuted(this SoundComponent soundComponent, string soundGroupName) =>
        Find(soundComponent, soundGroupName)?.Mute ?? true;

    public static float GetVolume(this SoundComponent soundComponent, string soundGroupName) =>
        Find(soundComponent, soundGroupName)?.Volume ?? 0f;

    public static void SetVolume(this SoundComponent soundComponent, string soundGroupName, float volume)
    {
        var group = Find(soundComponent, soundGroupName);
        if (group is null)
        {
            return;
        }

        group.Volume = volume;
        var setting = GameEntry.Setting;
        if (setting is not null)
        {
            setting.SetFloat($"Setting.{soundGroupName}Volume", volume);
            setting.Save();
        }
    }

    private static SoundGroup? Find(SoundComponent soundComponent, string soundGroupName)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        if (string.IsNullOrEmpty(soundGroupName))
        {
            Log.Warning("Sound group is invalid.");
            return null;
        }

        var group = soundComponent.GetSoundGroup(soundGroupName);
        if (group is null)
        {
            Log.Warning("Sound group '{0}' is invalid.", soundGroupName);
        }

        return group;
    }
}
