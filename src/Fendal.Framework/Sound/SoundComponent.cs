namespace Fendal.Framework;

/// <summary>
/// Sound groups and playback requests. Playback itself belongs to the host's audio device; the headless
/// host plays nothing but keeps the same groups, switches and serial ids.
/// </summary>
public sealed class SoundComponent
{
    private readonly Dictionary<string, SoundGroup> m_Groups = new(StringComparer.Ordinal);
    private int m_Serial;

    public int SoundGroupCount => m_Groups.Count;

    public bool HasSoundGroup(string name) => m_Groups.ContainsKey(name);

    public SoundGroup? GetSoundGroup(string name) => m_Groups.TryGetValue(name, out var group) ? group : null;

    public IReadOnlyCollection<SoundGroup> GetAllSoundGroups() => m_Groups.Values;

    /// <summary>Adds a group; false when one of that name exists.</summary>
    public bool AddSoundGroup(string name, int agentCount) => m_Groups.TryAdd(name, new SoundGroup(name, agentCount));

    /// <summary>Asks for a sound to play in a group; returns its serial id, or 0 when the group does not exist.</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority = 0, float volumeInSoundGroup = 1f, bool loop = false, object? userData = null)
    {
        if (!m_Groups.ContainsKey(soundGroupName))
        {
            Log.Warning("Sound group '{0}' is not exist.", soundGroupName);
            return 0;
        }

        return ++m_Serial;
    }

    public bool StopSound(int serialId) => serialId > 0 && serialId <= m_Serial;

    public void StopAllLoadedSounds()
    {
    }

    public void StopAllLoadingSounds()
    {
    }
}
