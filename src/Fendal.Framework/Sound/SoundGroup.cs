namespace Fendal.Framework;

/// <summary>A named group of sounds sharing a mute switch and a volume.</summary>
public sealed class SoundGroup
{
    private float m_Volume = 1f;

    public SoundGroup(string name, int agentCount)
    {
        Name = name;
        AgentCount = Math.Max(1, agentCount);
    }

    public string Name { get; }

    /// <summary>How many sounds of the group may play at once.</summary>
    public int AgentCount { get; }

    public bool Mute { get; set; }

    /// <summary>Group volume, clamped to [0, 1].</summary>
    public float Volume
    {
        get => m_Volume;
        set => m_Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : m_Volume;
    }
}
