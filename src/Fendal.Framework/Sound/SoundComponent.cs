using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// Sound groups and playback. A sound is asked for by asset name and group and gets a serial id at once;
/// its clip loads through the resource loader (a clip decoded before is kept and handed back through the loader's
/// queue) and then plays on an agent of the group. The serial id stays
/// known while the sound loads or holds an agent, and just ends when the load fails or the sound is cut.
/// </summary>
public sealed class SoundComponent
{
    // A game has a handful of sounds; the first ones decoded are kept, and later ones load as before.
    private const int MaxKeptClips = 16;

    private static readonly PlaySoundParams s_defaultParams = new();

    private readonly Dictionary<string, SoundGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _soundsBeingLoaded = [];
    private readonly HashSet<int> _soundsToReleaseOnLoad = [];

    // Clips are never changed once decoded, so a sound played again (an income sound plays many times a minute)
    // need not be read and decoded again.
    private readonly Dictionary<string, AudioClip> _keptClips = new(StringComparer.Ordinal);
    private readonly ResourceComponent _resource;
    private readonly LoadAssetCallbacks _loadCallbacks;
    private readonly Stack<PlayRequest> _freeRequests = new();
    private int _serial;
    private long _startOrder;

    /// <param name="resource">Loads the clips; a ".wav" decoder is registered on it.</param>
    /// <param name="audioDevice">Where sound is heard; null plays on a <see cref="SilentAudioDevice"/>.</param>
    public SoundComponent(ResourceComponent resource, IAudioDevice? audioDevice = null)
    {
        ArgumentNullException.ThrowIfNull(resource);
        _resource = resource;
        AudioDevice = audioDevice ?? new SilentAudioDevice();
        _loadCallbacks = new LoadAssetCallbacks(OnLoadSoundSuccess, OnLoadSoundFailure);
        resource.RegisterDecoder(".wav", static (assetName, bytes) => WavDecoder.Decode(assetName, bytes));
    }

    public IAudioDevice AudioDevice { get; }

    public int SoundGroupCount => _groups.Count;

    /// <summary>Sounds asked for whose clip has not arrived yet.</summary>
    public int LoadingSoundCount => _soundsBeingLoaded.Count;

    public bool HasSoundGroup(string name) => _groups.ContainsKey(name);

    public SoundGroup? GetSoundGroup(string name) => _groups.TryGetValue(name, out var group) ? group : null;

    public IReadOnlyCollection<SoundGroup> GetAllSoundGroups() => _groups.Values;

    /// <summary>Adds a group; false when one of that name exists.</summary>
    public bool AddSoundGroup(string name, int agentCount)
    {
        ArgumentNullException.ThrowIfNull(name);
        return !_groups.ContainsKey(name) && _groups.TryAdd(name, new SoundGroup(name, agentCount, AudioDevice));
    }

    /// <summary>
    /// Loads a sound with asset-load <paramref name="priority"/> and plays it in a group. Returns its serial id,
    /// or 0 when the group does not exist.
    /// </summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority = 0, PlaySoundParams? playSoundParams = null, object? userData = null)
    {
        if (soundGroupName is null || !_groups.TryGetValue(soundGroupName, out var group))
        {
            Log.Warning("Sound group '{0}' is not exist.", soundGroupName);
            return 0;
        }

        var serialId = ++_serial;
        // Requests are reused once they arrive: a big board plays its coin sound several times a second.
        var request = _freeRequests.Count > 0 ? _freeRequests.Pop() : new PlayRequest();
        request.Set(serialId, group, soundAssetName ?? string.Empty, playSoundParams ?? s_defaultParams, userData);
        _soundsBeingLoaded.Add(serialId, request.AssetName);
        if (_keptClips.TryGetValue(request.AssetName, out var clip))
        {
            // Still arrives later through the queue, so a kept clip starts and stops like a loaded one.
            _resource.PostLoaded(request.AssetName, clip, _loadCallbacks, request);
        }
        else
        {
            _resource.LoadAsset(request.AssetName, priority, _loadCallbacks, request);
        }

        return serialId;
    }

    public bool IsLoadingSound(int serialId) => _soundsBeingLoaded.ContainsKey(serialId);

    /// <summary>Whether the sound holds an agent: playing, paused or fading out.</summary>
    public bool IsPlayingSound(int serialId) => FindAgent(serialId) is not null;

    /// <summary>The volume the sound is heard at now (group, sound and fade), or null when it does not play.</summary>
    public float? GetSoundVolume(int serialId) => FindAgent(serialId)?.EffectiveVolume;

    /// <summary>Stops a sound, at once or after a fade-out; a sound still loading is dropped when it arrives.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        if (_soundsBeingLoaded.Remove(serialId))
        {
            _soundsToReleaseOnLoad.Add(serialId);
            return true;
        }

        var agent = FindAgent(serialId);
        if (agent is null)
        {
            return false;
        }

        agent.Stop(fadeOutSeconds);
        return true;
    }

    public bool PauseSound(int serialId)
    {
        var agent = FindAgent(serialId);
        agent?.Pause();
        return agent is not null;
    }

    public bool ResumeSound(int serialId)
    {
        var agent = FindAgent(serialId);
        agent?.Resume();
        return agent is not null;
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var group in _groups.Values)
        {
            foreach (var agent in group.Agents)
            {
                agent.Stop(fadeOutSeconds);
            }
        }
    }

    public void StopAllLoadingSounds()
    {
        foreach (var serialId in _soundsBeingLoaded.Keys)
        {
            _soundsToReleaseOnLoad.Add(serialId);
        }

        _soundsBeingLoaded.Clear();
    }

    /// <summary>Steps the device, the fades, and frees the agents of sounds that ended. Once per frame.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Sound runs in real time: a paused game keeps its music and fades going.
        AudioDevice.Update(realElapseSeconds);
        foreach (var group in _groups.Values)
        {
            // Index loop: this runs every frame, and a foreach over the list interface boxes its enumerator.
            var agents = group.Agents;
            for (var i = 0; i < agents.Count; i++)
            {
                agents[i].Update(realElapseSeconds);
            }
        }
    }

    /// <summary>Stops everything, loading or playing; the device stays with the host.</summary>
    public void Shutdown()
    {
        StopAllLoadingSounds();
        StopAllLoadedSounds();
    }

    private SoundAgent? FindAgent(int serialId)
    {
        if (serialId <= 0)
        {
            return null;
        }

        foreach (var group in _groups.Values)
        {
            if (group.FindAgent(serialId) is { } agent)
            {
                return agent;
            }
        }

        return null;
    }

    private void OnLoadSoundSuccess(string assetName, object asset, float duration, object? userData)
    {
        if (userData is not PlayRequest request)
        {
            return;
        }

        try
        {
            Play(request, assetName, asset);
        }
        finally
        {
            Free(request);
        }
    }

    private void Play(PlayRequest request, string assetName, object asset)
    {
        if (!Arrived(request))
        {
            return;
        }

        if (asset is not AudioClip clip)
        {
            Log.Warning("Play sound '{0}' failure with error message '{1}'.", assetName, $"The asset is a {asset.GetType().Name}, not an audio clip.");
            return;
        }

        if (_keptClips.Count < MaxKeptClips)
        {
            _keptClips.TryAdd(request.AssetName, clip);
        }

        var agent = request.Group.SelectAgent(request.Params.Priority);
        if (agent is null)
        {
            // Every agent plays something more important; the new sound is the one left out.
            return;
        }

        agent.Play(request.SerialId, ++_startOrder, assetName, clip, request.Params, request.UserData);
    }

    private void OnLoadSoundFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        if (userData is not PlayRequest request)
        {
            return;
        }

        var arrived = Arrived(request);
        Free(request);
        if (arrived)
        {
            Log.Warning("Play sound '{0}' failure with error message '{1}'.", assetName, errorMessage);
        }
    }

    private void Free(PlayRequest request)
    {
        request.Set(0, null, string.Empty, s_defaultParams, null);
        _freeRequests.Push(request);
    }

    /// <summary>Ends the loading state of a request; false when the sound was stopped meanwhile.</summary>
    private bool Arrived(PlayRequest request)
    {
        if (_soundsToReleaseOnLoad.Remove(request.SerialId))
        {
            return false;
        }

        return _soundsBeingLoaded.Remove(request.SerialId);
    }

    private sealed class PlayRequest
    {
        public int SerialId { get; private set; }

        public SoundGroup Group { get; private set; } = null!;

        public string AssetName { get; private set; } = string.Empty;

        /// <summary>The request's own copy: the values it was made with, even if the caller reuses its object.</summary>
        public PlaySoundParams Params { get; } = new();

        public object? UserData { get; private set; }

        public void Set(int serialId, SoundGroup? group, string assetName, PlaySoundParams playSoundParams, object? userData)
        {
            SerialId = serialId;
            Group = group!;
            AssetName = assetName;
            playSoundParams.CopyTo(Params);
            UserData = userData;
        }
    }
}
