using System.Globalization;

namespace Fendal.Bot;

/// <summary>
/// The native side for the bot: every video is watched to the end at once. The answer waits for the next frame,
/// as the native side's answer arrives after the call returns.
/// </summary>
internal sealed class BotBridge : IPlatformBridge
{
    private readonly Queue<string> m_Answers = new();

    /// <summary>Rewarded videos (kind 1) watched so far.</summary>
    public int VideosWatched { get; private set; }

    public string PlatformName => "bot";

    public bool Call(string method, params object[] args)
    {
        if (method == "showAD" && args.Length >= 2)
        {
            var kind = Convert.ToInt32(args[0], CultureInfo.InvariantCulture);
            VideosWatched += kind == 1 ? 1 : 0;
            m_Answers.Enqueue(string.Create(CultureInfo.InvariantCulture, $"1#{kind}#{args[1]}"));
        }

        return true;
    }

    public object? CallStatic(string method, params object[] args) => null;

    /// <summary>Gives the game the answers of the videos it asked for.</summary>
    public void Answer()
    {
        while (m_Answers.TryDequeue(out var answer))
        {
            GameEntry.SDK.onVideoAdReward(answer);
        }
    }
}
