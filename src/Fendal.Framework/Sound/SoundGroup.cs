using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// A named group of sounds sharing a mute switch and a volume, with a fixed number of agents that may play
/// at once. Changing the switch or the volume applies to the sounds already playing.
/// </summary>
public sealed class SoundGroup
{
    private readonly SoundAgent[] m_Agents;
    private float m_Volume = 1f;
    private bool m_Mute;

    internal SoundGroup(string name, int agentCount, IAudioDevice device)
    {
        Name = name;
        AgentCount = Math.Max(1, agentCount);
        m_Agents = new SoundAgent[AgentCount];
        for (var i = 0; i < m_Agents.Length; i++)
        {
            m_Agents[i] = new SoundAgent(this, device);
        }
    }

    public string Name { get; }

    /// <summary>How many sounds of the group may play at once.</summary>
    public int AgentCount { get; }

    /// <summary>Sounds of the group now holding an agent (playing, paused or fading out).</summary>
    public int PlayingCount => m_Agents.Count(static a => a.IsBusy);

    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            RefreshVolumes();
        }
    }

    /// <summary>Group volume, clamped to [0, 1].</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : m_Volume;
            RefreshVolumes();
        }
    }

    internal IReadOnlyList<SoundAgent> Agents => m_Agents;

    /// <summary>
    /// A free agent, else the busy one of lowest priority (the oldest among equals), unless the new sound's
    /// priority is lower still; then null.
    /// </summary>
    internal SoundAgent? SelectAgent(int priority)
    {
        SoundAgent? candidate = null;
        foreach (var agent in m_Agents)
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
        foreach (var agent in m_Agents)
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
        foreach (var agent in m_Agents)
        {
            if (agent.IsBusy)
            {
                agent.RefreshVolume();
            }
        }
    }
}
