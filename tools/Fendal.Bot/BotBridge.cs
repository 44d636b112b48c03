using System.Globalization;

namespace Fendal.Bot;

/// <summary>
/// The native side for the bot: every video is watched to the end. A rewarded video (kind 1) lasts
/// <see cref="VideoSeconds"/> of game time, during which the game goes on underneath and the player can do nothing
/// else; other kinds end on the next frame, as the native side's answer arrives after the call returns.
/// </summary>
internal sealed class BotBridge : IPlatformBridge
{
    private readonly Queue<(string Answer, DateTimeOffset Due)> m_Answers = new();
    private readonly TimeProvider m_Clock;

    public BotBridge(TimeProvider clock, double videoSeconds = 0)
    {
        m_Clock = clock;
        VideoSeconds = videoSeconds;
    }

    /// <summary>Game seconds a rewarded video plays.</summary>
    public double VideoSeconds { get; }

    /// <summary>Rewarded videos (kind 1) watched so far.</summary>
    public int VideosWatched { get; private set; }

    /// <summary>Whether a video is playing: the player watches it and does nothing else.</summary>
    public bool Playing => m_Answers.Count > 0 && m_Answers.Peek().Due > m_Clock.GetUtcNow();

    public string PlatformName => "bot";

    public bool Call(string method, params object[] args)
    {
        if (method == "showAD" && args.Length >= 2)
        {
            var kind = Convert.ToInt32(args[0], CultureInfo.InvariantCulture);
            VideosWatched += kind == 1 ? 1 : 0;

            // Videos play one after another: one asked for while another plays starts when that one ends.
            var start = m_Answers.Count > 0 ? Max(m_Answers.Last().Due, m_Clock.GetUtcNow()) : m_Clock.GetUtcNow();
            var due = kind == 1 ? start + TimeSpan.FromSeconds(VideoSeconds) : start;
            m_Answers.Enqueue((string.Create(CultureInfo.InvariantCulture, $"1#{kind}#{args[1]}"), due));
        }

        return true;
    }

    public object? CallStatic(string method, params object[] args) => null;

    /// <summary>Gives the game the answers of the videos that have played to their end.</summary>
    public void Answer()
    {
        var now = m_Clock.GetUtcNow();
        while (m_Answers.TryPeek(out var next) && next.Due <= now)
        {
            m_Answers.Dequeue();
            GameEntry.SDK.onVideoAdReward(next.Answer);
        }
    }

    /// <summary>Forgets the videos of a game that was closed: their screens are gone with it.</summary>
    public void Clear() => m_Answers.Clear();

    private static DateTimeOffset Max(DateTimeOffset a, DateTimeOffset b) => a > b ? a : b;
}
