using System.Diagnostics;
using Fendal.Server;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Fendal.Bot;

/// <summary>
/// One run of the bot: the embedded server in this process on its own data folder, the game on another, one fake
/// clock for both. Between sessions the game ends as a player closes it and starts again after the time away.
/// </summary>
internal sealed class BotRun
{
    /// <summary>A Monday, 08:00 in the game's time zone.</summary>
    public static readonly DateTimeOffset Start = new(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);

    private readonly BotOptions m_Options;
    private readonly FakeTimeProvider m_Clock = new(Start);
    private readonly BotBridge m_Bridge = new();
    private readonly List<PacingSample> m_Samples = [];
    private readonly List<LevelReached> m_Levels = [];
    private double m_IdleSeconds;
    private double m_NextSample;
    private double m_NextCheckpoint = 3600;

    public BotRun(BotOptions options) => m_Options = options;

    public IReadOnlyList<PacingSample> Samples => m_Samples;

    public IReadOnlyList<LevelReached> Levels => m_Levels;

    public double IdleSeconds => m_IdleSeconds;

    public double PlaySeconds { get; private set; }

    public double CalendarSeconds => (m_Clock.GetUtcNow() - Start).TotalSeconds;

    public TimeSpan Wall { get; private set; }

    public int Upgrades => Player?.Upgrades ?? 0;

    public bool SecondMapOpen { get; private set; }

    public int Videos => m_Bridge.VideosWatched;

    public BotPlayer? Player { get; private set; }

    /// <summary>
    /// Plays until the hours are played or <paramref name="cancellationToken"/> asks to stop (then it stops as a player
    /// leaves, and what was measured stands); <paramref name="progress"/> hears the game seconds played,
    /// <paramref name="checkpoint"/> is called every game hour.
    /// </summary>
    public async Task PlayAsync(Action<double>? progress = null, CancellationToken cancellationToken = default, Action? checkpoint = null)
    {
        var wall = Stopwatch.StartNew();
        var root = m_Options.WorkFolder ?? Path.Combine(Path.GetTempPath(), "fendal-bot-" + Guid.NewGuid().ToString("N"));
        var serverData = Directory.CreateDirectory(Path.Combine(root, "server")).FullName;
        var gameData = Directory.CreateDirectory(Path.Combine(root, "game")).FullName;
        try
        {
            await using var server = await ServerApp.StartEmbeddedAsync(new EmbeddedServerOptions
            {
                DataFolder = serverData,
                Port = 0,
                Time = m_Clock,
                ConfigureLogging = b => b.ClearProviders(),

                // The request buckets refill by the wall clock, and the bot plays a thousand times faster than
                // that: an honest player's few requests a second would come as a flood and be refused.
                Settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase)
                {
                    ["Fendal:PlayerPermitsPerSecond"] = "0",
                    ["Fendal:AddressPermitsPerSecond"] = "0",
                },
            }, CancellationToken.None).ConfigureAwait(false);
            var frames = new BotFrames(m_Clock, m_Bridge, m_Options.Step);
            var player = new BotPlayer(frames, m_Options.Seed, m_Options.Videos, m_Options.VideoAnimal, m_Options.VideoAnimalEveryMinutes * 60) { BuysUpgrades = m_Options.Upgrades };
            Player = player;
            var total = m_Options.Hours * 3600;
            var session = m_Options.SessionMinutes > 0 ? m_Options.SessionMinutes * 60 : double.MaxValue;
            frames.AfterFrame = () => Observe(frames);
            while (frames.PlaySeconds < total && !Done() && !cancellationToken.IsCancellationRequested)
            {
                using var host = HeadlessHost.Start(new GameRunOptions
                {
                    DataFolder = gameData,
                    RandomSeed = m_Options.Seed,
                    Bridge = m_Bridge,
                    Time = m_Clock,
                    ServerUrl = server.BaseUrl.ToString(),
                    Logger = NullLogger.Instance,
                });
                frames.Host = host;
                var sessionEnd = Math.Min(total, frames.PlaySeconds + session);
                var lastReport = frames.PlaySeconds;
                while (frames.PlaySeconds < sessionEnd && !Done() && !cancellationToken.IsCancellationRequested)
                {
                    if (player.Act(frames.PlaySeconds))
                    {
                        // A player's eye and hand between two actions.
                        frames.Run(0.25);
                    }
                    else
                    {
                        var before = frames.PlaySeconds;
                        frames.Run(1.0);
                        if (IsPlaying())
                        {
                            m_IdleSeconds += frames.PlaySeconds - before;
                        }
                    }

                    if (frames.PlaySeconds - lastReport >= 30)
                    {
                        lastReport = frames.PlaySeconds;
                        progress?.Invoke(frames.PlaySeconds);
                    }

                    if (frames.PlaySeconds >= m_NextCheckpoint)
                    {
                        m_NextCheckpoint = frames.PlaySeconds + 3600;
                        PlaySeconds = frames.PlaySeconds;
                        checkpoint?.Invoke();
                    }
                }

                // Leaves as a player closes the game: what is not yet written is saved and uploaded first.
                host.Run.MakeCurrent();
                host.Run.SaveProgress(TimeSpan.FromSeconds(5));
                frames.Host = null;
                if (frames.PlaySeconds < total && !Done() && !cancellationToken.IsCancellationRequested)
                {
                    m_Clock.Advance(TimeSpan.FromMinutes(m_Options.AwayMinutes));
                }
            }

            PlaySeconds = frames.PlaySeconds;
            progress?.Invoke(frames.PlaySeconds);
        }
        finally
        {
            Wall = wall.Elapsed;
            if (m_Options.WorkFolder is null)
            {
                TryDelete(root);
            }
        }
    }

    private bool Done() =>
        m_Options.StopAtLevel > 0 && m_Levels.Count > 0 && m_Levels[^1].Level >= m_Options.StopAtLevel
        && Upgrades >= m_Options.StopAtUpgrades && SecondMapOpen;

    private static bool IsPlaying() =>
        PlayerService.HasInstance && PlayerService.Instance.IsLoaded && GameEntry.UI.GetUIForm(UIFormId.HomeForm) is HomeForm
        && !GameEntry.UI.HasUIForm(Loading.AssetName);

    private void Observe(BotFrames frames)
    {
        if (!PlayerService.HasInstance || !PlayerService.Instance.IsLoaded)
        {
            return;
        }

        var record = PlayerService.Instance.UserData;
        var level = record.UnluckMaxLevel;
        var reached = m_Levels.Count == 0 ? 0 : m_Levels[^1].Level;
        for (var l = reached + 1; l <= level; l++)
        {
            m_Levels.Add(new LevelReached(l, frames.PlaySeconds, CalendarSeconds));
        }

        SecondMapOpen |= record.MapDatas.Find(m => m.Id == 1002)?.Unlock == true;
        if (frames.PlaySeconds >= m_NextSample)
        {
            m_NextSample = frames.PlaySeconds + 60;
            var production = record.MapDatas.Sum(m => m.MapAnimalInfos.Sum(a => a.Product));
            m_Samples.Add(new PacingSample(frames.PlaySeconds, CalendarSeconds, level, record.Gold, production, m_IdleSeconds, PlayerService.Instance.LoginData.mMoney, m_Bridge.VideosWatched));
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
