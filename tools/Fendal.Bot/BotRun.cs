using System.Diagnostics;
using Fendal.Server;
using Microsoft.Extensions.Logging;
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
    private readonly FakeTimeProvider m_Clock;
    private readonly BotBridge m_Bridge;
    private readonly CountingLogger m_Log = new();
    private readonly List<PacingSample> m_Samples = [];
    private readonly List<(double CalendarSeconds, long Amount)> m_Credits = [];
    private long m_LastMoney = -1;
    private object? m_Login;
    private long m_Earned;
    private double m_VideoSeconds;
    private readonly List<LevelReached> m_Levels = [];
    private double m_IdleSeconds;
    private double m_NextSample;
    private double m_NextCheckpoint = 3600;

    public BotRun(BotOptions options)
    {
        m_Options = options;
        m_Clock = new FakeTimeProvider(options.StartAt ?? Start);
        m_Bridge = new BotBridge(m_Clock, options.VideoSeconds);
    }

    public IReadOnlyList<PacingSample> Samples => m_Samples;

    public IReadOnlyList<LevelReached> Levels => m_Levels;

    public double IdleSeconds => m_IdleSeconds;

    /// <summary>
    /// Refreshed only at checkpoints and at the normal end, so between those it lags behind the
    /// frame driver's own count.
    /// </summary>
    public double PlaySeconds { get; private set; }

    /// <summary>When the run's clock started.</summary>
    public DateTimeOffset StartedAt => m_Options.StartAt ?? Start;

    public double CalendarSeconds => (m_Clock.GetUtcNow() - (m_Options.StartAt ?? Start)).TotalSeconds;

    /// <summary>Game seconds spent watching videos (neither acting nor waiting).</summary>
    public double VideoSeconds => m_VideoSeconds;

    /// <summary>Red envelopes the server credited, whether kept or spent since.</summary>
    public long RedEnvelopesEarned => m_Earned;

    /// <summary>Each credit the server answered, by calendar seconds since the start.</summary>
    public IReadOnlyList<(double CalendarSeconds, long Amount)> Credits => m_Credits;

    /// <summary>Requests to the server that timed out in the game, and answers the bot gave up waiting for.</summary>
    public int RequestsTimedOut => m_Log.TimedOut;

    public int AnswersNotAwaited { get; private set; }

    /// <summary>Sign-ins the record holds.</summary>
    public int SignIns { get; private set; }

    /// <summary>Red-envelope claims the game sent (rewards credited by id; purchases not counted).</summary>
    public int Claims => m_Log.Claims;

    /// <summary>
    /// Set when PlayAsync finishes, even by an exception; a checkpoint callback still reads zero.
    /// </summary>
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
            var player = new BotPlayer(frames, m_Options.Seed, m_Options.Videos, m_Options.VideoAnimal, m_Options.VideoAnimalEveryMinutes * 60)
            {
                BuysUpgrades = m_Options.Upgrades,
                SpendsRedEnvelopes = m_Options.SpendRedEnvelopes,
                QuickBuyOnly = m_Options.QuickBuyOnly,
            };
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
                    Logger = m_Log,
                });
                frames.Host = host;
                m_LastMoney = -1;
                var sessionEnd = Math.Min(total, frames.PlaySeconds + session);
                var lastReport = frames.PlaySeconds;
                while (frames.PlaySeconds < sessionEnd && !Done() && !cancellationToken.IsCancellationRequested)
                {
                    if (m_Bridge.Playing)
                    {
                        // Watching: the game runs on underneath, the player's hands are still.
                        var before = frames.PlaySeconds;
                        frames.RunUntil(() => !m_Bridge.Playing, 1.0);
                        m_VideoSeconds += frames.PlaySeconds - before;
                    }
                    else if (player.Act(frames.PlaySeconds))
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
                m_Bridge.Clear();
                if (frames.PlaySeconds < total && !Done() && !cancellationToken.IsCancellationRequested)
                {
                    m_Clock.Advance(m_Options.SessionsPerDay > 0 ? UntilNextSession(CalendarSeconds) : TimeSpan.FromMinutes(m_Options.AwayMinutes));
                }
            }

            PlaySeconds = frames.PlaySeconds;
            AnswersNotAwaited = frames.AnswersNotAwaited;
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

    // The sessions of a day start at 08:00 (the run's start) and at the fixed times after it.
    private TimeSpan UntilNextSession(double calendar)
    {
        var day = Math.Floor(calendar / 86400) * 86400;
        foreach (var start in BotOptions.SessionStarts(m_Options.SessionsPerDay).Append(86400))
        {
            if (day + start > calendar)
            {
                return TimeSpan.FromSeconds(day + start - calendar);
            }
        }

        return TimeSpan.Zero;
    }

    /// <summary>
    /// A StopAtLevel of 0 switches early stopping off altogether, whatever StopAtUpgrades says.
    /// Otherwise level, upgrades and the open second map must all be met.
    /// </summary>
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

        // Each answer of the server sets the whole balance: a rise is a credit, a fall a purchase. The first balance of a
        // login is what the player already held: a game shows an empty balance until its login answers, and the login
        // brings new login data.
        var login = PlayerService.Instance.LoginData;
        if (!ReferenceEquals(login, m_Login))
        {
            m_Login = login;
            m_LastMoney = -1;
        }

        var money = login.mMoney;
        if (m_LastMoney >= 0 && money > m_LastMoney)
        {
            m_Earned += money - m_LastMoney;
            m_Credits.Add((CalendarSeconds, money - m_LastMoney));
        }

        m_LastMoney = money;
        var reached = m_Levels.Count == 0 ? 0 : m_Levels[^1].Level;
        for (var l = reached + 1; l <= level; l++)
        {
            m_Levels.Add(new LevelReached(l, frames.PlaySeconds, CalendarSeconds));
        }

        SecondMapOpen |= record.MapDatas.Find(m => m.Id == 1002)?.Unlock == true;
        SignIns = Math.Max(SignIns, record.SigninCount);
        if (frames.PlaySeconds >= m_NextSample)
        {
            m_NextSample = frames.PlaySeconds + 60;
            var production = record.MapDatas.Sum(m => m.MapAnimalInfos.Sum(a => a.Product));
            m_Samples.Add(new PacingSample(frames.PlaySeconds, CalendarSeconds, level, record.Gold, production, m_IdleSeconds, money, m_Bridge.VideosWatched) { RedEnvelopesEarned = m_Earned, VideoSeconds = m_VideoSeconds });
        }
    }

    /// <summary>
    /// Failing to delete leaves the temporary folder behind rather than losing a finished run's
    /// results.
    /// </summary>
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
