namespace Fendal;

/// <summary>One run's side of the conversation with the server: who the player is and how requests are numbered.</summary>
public sealed class NetSession
{
    private int m_NextIndex = 1;

    /// <summary>The player id sent with every request; empty until a login answer sets it.</summary>
    public string PlayerId { get; set; } = string.Empty;

    /// <summary>The sequence number of the next request (1, 2, …), which the server echoes.</summary>
    public int NextIndex() => m_NextIndex++;
}
