using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The game's sound operations on the framework's sound groups: music and interface sounds by table id,
/// role sounds by kind, free sounds by asset name, and the groups' mute and volume, each change stored at once.
/// </summary>
public static class SoundExtension
{
    public const string MusicGroupName = "Music";
    public const string SoundGroupName = "Sound";
    public const float FadeVolumeDuration = 1f;

    private const int MusicPriority = 64;
    private const float FirstFootStepInterval = 0.522f;
    private const float FootStepInterval = 0.34f;

    /// <summary>Serial id of the music now playing.</summary>
    internal static int? MusicSerialId => S.MusicSerialId;

    /// <summary>Clips by name, for sources configured by hand.</summary>
    public static Dictionary<string, AudioClip> ClipDictionary => S.ClipDictionary;

    private static SoundState S => GameRun.Current.State<SoundState>();

    private static string UISoundAsset(string name)
    {
        var known = S.UISoundAssets;
        if (!known.TryGetValue(name, out var asset))
        {
            asset = AssetUtility.GetUISoundAsset(name);
            known[name] = asset;
        }

        return asset;
    }

    /// <summary>Stops the music and starts music <paramref name="musicId"/> looping, with a one-second fade-in.</summary>
    public static int? PlayMusic(this SoundComponent soundComponent, int musicId, object? userData = null)
    {
        soundComponent.StopMusic();
        var row = GameEntry.DataTable.GetDataTable<GMMusicInfo>()?.GetDataRow(musicId);
        if (row is null)
        {
            Log.Warning("Can not load music '{0}' from data table.", musicId);
            return null;
        }

        var playSoundParams = new PlaySoundParams
        {
            Priority = MusicPriority,
            Loop = true,
            VolumeInSoundGroup = 1f,
            FadeInSeconds = FadeVolumeDuration,
            SpatialBlend = 0f,
        };
        S.MusicSerialId = SerialOrNone(soundComponent.PlaySound(
            AssetUtility.GetMusicAsset(row.AssetName), MusicGroupName, Constant.AssetPriority.MusicAsset, playSoundParams, userData));
        return S.MusicSerialId;
    }

    /// <summary>Stops the music at once, if any plays.</summary>
    public static void StopMusic(this SoundComponent soundComponent)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        if (S.MusicSerialId is not { } serialId)
        {
            return;
        }

        soundComponent.StopSound(serialId);
        S.MusicSerialId = null;
    }

    /// <summary>Plays interface sound <paramref name="soundId"/> in the "Sound" group (so muting "Sound" silences it).</summary>
    public static int? PlayUISound(this SoundComponent soundComponent, int soundId, bool isLoop = false, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        var row = GameEntry.DataTable.GetDataTable<GMUISoundInfo>()?.GetDataRow(soundId);
        if (row is null)
        {
            Log.Warning("Can not load UI sound '{0}' from data table.", soundId);
            return null;
        }

        // The sound takes its own copy of the parameters, so one set per sound and repeat serves every play.
        var key = (soundId, isLoop);
        if (!S.UISoundParams.TryGetValue(key, out var playSoundParams)
            || playSoundParams.Priority != row.Priority || playSoundParams.VolumeInSoundGroup != row.Volume)
        {
            playSoundParams = new PlaySoundParams
            {
                Priority = row.Priority,
                Loop = isLoop,
                VolumeInSoundGroup = row.Volume,
                SpatialBlend = 0f,
            };
            S.UISoundParams[key] = playSoundParams;
        }

        return SerialOrNone(soundComponent.PlaySound(
            UISoundAsset(row.AssetName), SoundGroupName, Constant.AssetPriority.UISoundAsset, playSoundParams, userData));
    }

    /// <summary>
    /// Plays the sound of a kind for role row <paramref name="soundId"/>. Footsteps are throttled: after one,
    /// the next may start only when its timer has run out.
    /// </summary>
    public static int? PlaySoundById(this SoundComponent soundComponent, int soundId, RoleSoundType type, bool isLoop = false, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        var row = GameEntry.DataTable.GetDataTable<GMSoundInfo>()?.GetDataRow(soundId);
        if (row is null)
        {
            // The role table shares the interface sound's message.
            Log.Warning("Can not load UI sound '{0}' from data table.", soundId);
            return null;
        }

        string assetName;
        if (type == RoleSoundType.Move)
        {
            if (!S.ReadyForNextFootStep)
            {
                return null;
            }

            var take = S.FootStepRandom.Range(1, 4);
            assetName = string.Format(CultureInfo.InvariantCulture, "{0}{1}", row.Move, take);
            var state = S;
            state.ReadyForNextFootStep = false;
            GameEntry.Timer.Once(take == 1 ? FirstFootStepInterval : FootStepInterval, () => state.ReadyForNextFootStep = true);
        }
        else
        {
            assetName = RoleSoundName(row, type);
        }

        if (assetName.Length == 0 || assetName == "Null")
        {
            return null;
        }

        var playSoundParams = new PlaySoundParams
        {
            Priority = row.Priority,
            Loop = isLoop,
            VolumeInSoundGroup = row.Volume,
            SpatialBlend = 0f,
        };
        return SerialOrNone(soundComponent.PlaySound(
            AssetUtility.GetRoleSoundAsset(assetName), SoundGroupName, Constant.AssetPriority.SoundAsset, playSoundParams, userData));
    }

    /// <summary>Plays a sound by asset name in the "Sound" group at a pitch and volume of its own.</summary>
    public static int PlaySpecialSound(this SoundComponent soundComponent, string assetName, float pitch, float volume, bool isLoop)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        var playSoundParams = new PlaySoundParams
        {
            Priority = 0,
            Loop = isLoop,
            VolumeInSoundGroup = volume,
            SpatialBlend = 0f,
            Pitch = pitch,
        };
        return soundComponent.PlaySound(
            AssetUtility.GetSoundAsset(assetName), SoundGroupName, Constant.AssetPriority.SoundAsset, playSoundParams, null);
    }

    /// <summary>Stops the sound of <paramref name="serialId"/> and clears it; false when it holds no id.</summary>
    public static bool StopSound(this SoundComponent soundComponent, ref int? serialId)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        if (serialId is not { } id)
        {
            return false;
        }

        soundComponent.StopSound(id);
        serialId = null;
        return true;
    }

    /// <summary>Configures a source by hand from play parameters, and plays it when <paramref name="isPlay"/> is set.</summary>
    public static void SetAudioClip(AudioSource audioSource, AudioClip audioClip, PlaySoundParams soundParams, bool isPlay)
    {
        ArgumentNullException.ThrowIfNull(audioSource);
        ArgumentNullException.ThrowIfNull(soundParams);
        audioSource.Clip = audioClip;
        audioSource.Priority = soundParams.Priority + 128;
        audioSource.Loop = soundParams.Loop;
        audioSource.Pitch = soundParams.Pitch;
        audioSource.Volume = soundParams.VolumeInSoundGroup;
        if (isPlay)
        {
            audioSource.Play();
        }
    }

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

    private static string RoleSoundName(GMSoundInfo row, RoleSoundType type) => type switch
    {
        RoleSoundType.Cast => row.Cast,
        RoleSoundType.Beattacked => row.Beattacked,
        RoleSoundType.Dead => row.Dead,
        RoleSoundType.Exclusive => row.Exclusive,
        RoleSoundType.Alarm => row.Alarm,
        RoleSoundType.Hit => row.Hit,
        RoleSoundType.Shoot => row.Shoot,
        RoleSoundType.Rest => row.Rest,
        RoleSoundType.Angry => row.Angry,
        RoleSoundType.Call => row.Call,
        RoleSoundType.Thunder => row.Thunder,
        RoleSoundType.Fallrock => row.Fallrock,
        RoleSoundType.Birth => row.Birth,
        _ => string.Empty,
    };

    private static int? SerialOrNone(int serialId) => serialId > 0 ? serialId : null;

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

    // The sound state of one run.
    private sealed class SoundState
    {
        public int? MusicSerialId { get; set; }

        public bool ReadyForNextFootStep { get; set; } = true;

        // Footsteps vary only in which of three takes plays; a fixed seed keeps runs repeatable.
        public GameRandom FootStepRandom { get; } = new(1);

        public Dictionary<string, AudioClip> ClipDictionary { get; } = new(StringComparer.Ordinal);

        // Interface sounds' asset keys by table name: the income sound plays on every payment of the shown map.
        public Dictionary<string, string> UISoundAssets { get; } = new(StringComparer.Ordinal);

        public Dictionary<(int SoundId, bool Loop), PlaySoundParams> UISoundParams { get; } = [];
    }
}
