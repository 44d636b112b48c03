using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// A named group of sounds sharing a mute switch and a volume, with a fixed number of agents that may play
/// at once. Changing the switch or the volume applies to the sounds already playing.
/// </summary>
public sealed class SoundGroup
{
    private readonly SoundAgent[] _agents;
    private float _volume = 1f;
    private bool _mute;

    internal SoundGroup(string name, int agentCount, IAudioDevice device)
    {
        Name = name;
        AgentCount = Math.Max(1, agentCount);
        _agents = new SoundAgent[AgentCount];
        for (var i = 0; i < _agents.Length; i++)
        {
            _agents[i] = new SoundAgent(this, device);
        }
    }

    public string Name { get; }

    /// <summary>How many sounds of the group may play at once.</summary>
    public int AgentCount { get; }

    /// <summary>Sounds of the group now holding an agent (playing, paused or fading out).</summary>
    public int PlayingCount => _agents.Count(static a => a.IsBusy);

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            RefreshVolumes();
        }
    }

    /// <summary>Group volume, clamped to [0, 1].</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
            RefreshVolumes();
        }
    }

    internal IReadOnlyList<SoundAgent> Agents => _agents;

    /// <summary>
    /// A free agent, else the busy one of lowest priority (the oldest among equals), unless the new sound's
    /// priority is lower still; then null.
    /// </summary>
    internal SoundAgent? SelectAgent(int priority)
    {
        SoundAgent? candidate = null;
        foreach (var agent in _agents)
        {
            if (!agent.IsBusy)
            {
                return agent;
            }

            if (candidate is null || agent.Priority < candidate.Priority
                || (agent.Priority == candidate.Priority && agent.StartOrder < candidate.StartOrder))
            {
                candidate = agent;
            }
        }

        return candidate is not null && priority >= candidate.Priority ? candidate : null;
    }

    internal SoundAgent? FindAgent(int serialId)
    {
        foreach (var agent in _agents)
        {
            if (agent.SerialId == serialId)
            {
                return agent;
            }
        }

        return null;
    }

    private void RefreshVolumes()
    {
        foreach (var agent in _agents)
        {
            if (agent.IsBusy)
            {
                agent.RefreshVolume();
            }
        }
    }
}
