using System.Globalization;
using Fendal.Balance.Model;
using Fendal.Balance.Validation;

namespace Fendal.Balance.Simulation;

/// <summary>Prints the simulated progress against the targets, and a few derived figures worth a glance.</summary>
internal static class Report
{
    /// <summary>Level and the wanted time to reach it, in seconds of play, for the player who never leaves.</summary>
    public static readonly (int Level, double Seconds)[] Targets =
    [
        (5, 5 * 60),
        (10, 25 * 60),
        (20, 3 * 3600),
        (30, 2 * 86400),
        (50, 21 * 86400),
    ];

    /// <summary>Level 5 comes with the first animals' price ladder; anywhere in this span of play is on target.</summary>
    public static readonly (double From, double To) FirstTarget = (2 * 60, 5 * 60);

    /// <summary>Level and the calendar day by whose end the check-in player should have it.</summary>
    public static readonly (int Level, double Days)[] CalendarTargets = [(10, 1), (20, 2), (30, 7), (50, 42)];

    /// <summary>From level 10 on, no level may take more than this many times the one before (never leaving).</summary>
    public const double WallFactor = 1.3;

    /// <summary>Quick buy alone must reach levels 10, 20 and 30 within this factor of the shop's best buys.</summary>
    public const double QuickBuyFactor = 1.25;

    public static readonly int[] QuickBuyLevels = [10, 20, 30];

    /// <summary>Never leaves, acts at once, watches no video: the play-time targets are his.</summary>
    public static readonly SimulationOptions NeverLeaving = new("never leaving");

    /// <summary>The same player buying only what quick buy offers.</summary>
    public static readonly SimulationOptions QuickBuyOnly = new("quick buy only", QuickBuy: true);

    /// <summary>Four sessions of 15 minutes a day, at 08:00, 13:00, 18:00 and 23:00, every reward video watched (30 s each), offline ×3.</summary>
    public static readonly SimulationOptions CheckIn = new("check-in 4x15m", SessionSeconds: 15 * 60, SessionsPerDay: 4, Videos: true, VideoSeconds: 30);

    /// <summary>Two hours in, four hours out, no video.</summary>
    public static readonly SimulationOptions DailyReturns = new("daily returns", SessionSeconds: 2 * 3600, AwaySeconds: 4 * 3600);

    /// <summary>Two hours in, four hours out, every reward and offline video of 30 s (not the shop's video animal).</summary>
    public static readonly SimulationOptions DailyReturnsVideos = DailyReturns with { Name = "daily returns, videos", Videos = true, VideoSeconds = 30 };

    /// <summary>
    /// The fastest honest player: never leaves, watches every reward video and takes the shop's video animal on each
    /// five-minute round of chores, as the every-video bot does. The server's review measures uploads against it, so
    /// its videos are as short as the desktop's rewarded video (five seconds), not the 30 s of the other players.
    /// </summary>
    public static readonly SimulationOptions EveryVideo = new("every video", Videos: true, VideoAnimalSeconds: 300, VideoSeconds: 5);

    public static void Print(Economy economy, Rewards rewards, bool quick)
    {
        var simulator = new ProgressSimulator(economy, rewards);
        SimulationOptions[] scenarios = quick
            ? [NeverLeaving, QuickBuyOnly, CheckIn]
            :
            [
                NeverLeaving,
                QuickBuyOnly,
                CheckIn,
                new("no drop boxes", DropBoxes: false),
                DailyReturns,
                DailyReturnsVideos,
                EveryVideo,
            ];
        var results = scenarios.Select(simulator.Run).ToArray();
        var (main, quickBuy, checkIn) = (results[0], results[1], results[2]);

        Console.WriteLine();
        Console.WriteLine("Time to reach a level (simulated; play, and calendar for the check-in player):");
        Console.Write(Pad("level", 7) + Pad("target", 10));
        foreach (var result in results)
        {
            Console.Write(Pad(result.Name, 28));
        }

        Console.WriteLine();
        foreach (var level in new[] { 5, 10, 20, 30, 40, 50 })
        {
            var target = Targets.FirstOrDefault(t => t.Level == level).Seconds;
            Console.Write(Pad(Inv("{0}", level), 7) + Pad(target > 0 ? Duration(target) : "", 10));
            foreach (var result in results)
            {
                var at = result.ReachedAt[level];
                var text = Duration(at);
                if (ReferenceEquals(result, checkIn))
                {
                    var days = CalendarTargets.FirstOrDefault(t => t.Level == level).Days;
                    text = Duration(result.CalendarAt[level]) + (days > 0 ? Inv(" ({0:0.00}x {1} d)", result.CalendarAt[level] / (days * 86400), days) : "");
                }
                else if (ReferenceEquals(result, quickBuy))
                {
                    text += Inv(" ({0:0.00}x shop)", at / main.ReachedAt[level]);
                }
                else if (target > 0)
                {
                    text += Inv(" ({0:0.00}x)", at / target);
                }

                Console.Write(Pad(text, 28));
            }

            Console.WriteLine();
        }

        Console.WriteLine();
        Console.WriteLine("Every level, always playing:");
        PrintLevels(main);
        if (!quick)
        {
            var fastest = results[^1];
            Console.WriteLine(Inv("Every level, every video ({0} video animals):", fastest.VideoAnimals));
            PrintLevels(fastest);
        }

        var (wallLevel, wall) = Steepest(main);
        Console.WriteLine(Inv("Steepest step from level 10 on: level {0} takes {1:0.00} times level {2} (at most {3}).", wallLevel, wall, wallLevel - 1, WallFactor));
        Console.WriteLine("Every level, check-in player (calendar):");
        for (var level = 2; level <= EconomyParameters.MaxLevel; level++)
        {
            Console.Write(Pad(Inv("L{0}", level), 5) + Pad(Duration(checkIn.CalendarAt[level]), 10));
            if (level % 5 == 0)
            {
                Console.WriteLine();
            }
        }

        Console.WriteLine(Inv("check-in player: {0} videos, {1:0.#} a day", checkIn.Videos, checkIn.Videos / (checkIn.CalendarAt.Where(t => !double.IsNaN(t)).Max() / 86400)));
        Console.WriteLine(Inv(
            "purchases {0}, drop boxes opened {1}, waits for room {2}, final facility/offline/drop-box levels {3}",
            main.Purchases,
            main.BoxesOpened,
            main.CapacityStops,
            string.Join('/', main.UpgradeLevels)));
        Console.WriteLine("Board production in reward units, averaged while the level was the highest:");
        foreach (var level in new[] { 2, 3, 5, 7, 10, 15, 20, 25, 30, 35, 40, 45, 49 })
        {
            Console.Write(Inv("L{0}: {1:0.00};  ", level, main.ProductionShare[level]));
        }

        Console.WriteLine();
        Console.WriteLine("Upgrades bought (track level: time):");
        foreach (var (track, level, time, _) in main.Upgrades)
        {
            Console.Write(Inv("{0} {1}: {2};  ", track, level, Duration(time)));
        }

        Console.WriteLine();
        Console.WriteLine(Inv("The first capacity and drop-box upgrades, as a player who upgrades first meets them (at most {0} minutes of income):", EconomyParameters.UpgradePaceMinutes));
        foreach (var m in UpgradePace.Meetings(economy, simulator.Run(UpgradePace.Upgrader)))
        {
            Console.Write(Inv("{0} {1}: {2:0} at {3} earning {4:0.#}/s, {5:0.0} min;  ", m.Track, m.Level, m.Cost, Duration(m.MetAt), m.Income, m.Minutes));
        }

        Console.WriteLine();
        Console.WriteLine("Offline pay of an absence up to the cap, as a share of what the board earns meanwhile (check-in player's returns):");
        foreach (var share in OfflinePay.Shares(economy, checkIn, main))
        {
            Console.Write(Inv("offline {0}: {1:0.00}–{2:0.00};  ", share.OfflineLevel, share.Lowest, share.Highest));
        }

        Console.WriteLine();
        Console.WriteLine(Inv(
            "Expected gold per flying box {0:0.#} s, per treasure prop {1:0.#} s of the reward unit.",
            Rewards.ExpectedGoldSeconds(rewards.LuckyBox),
            Rewards.ExpectedGoldSeconds(rewards.Treasure)));
        Console.WriteLine(Inv(
            "Expected red envelopes per flying box {0:0.#}, per treasure prop {1:0.#}.",
            rewards.ExpectedHB(rewards.LuckyBox),
            rewards.ExpectedHB(rewards.Treasure)));
        Console.WriteLine("Offline reward at the cap of each offline level, in seconds of the reward unit:");
        foreach (var level in economy.Offline)
        {
            Console.Write(Inv("Lv{0} {1}h: {2:0};  ", level.Level, level.Value / 3600.0, OfflineSeconds(economy, level.Value / 60)));
        }

        Console.WriteLine();
    }

    private static void PrintLevels(SimulationResult result)
    {
        for (var level = 2; level <= EconomyParameters.MaxLevel; level++)
        {
            Console.Write(Pad(Inv("L{0}", level), 5) + Pad(Duration(result.ReachedAt[level]), 10));
            if (level % 5 == 0)
            {
                Console.WriteLine();
            }
        }
    }

    /// <summary>The level from 10 on whose time is the largest multiple of the time of the level before, and that multiple.</summary>
    public static (int Level, double Factor) Steepest(SimulationResult result)
    {
        var (level, factor) = (0, 0.0);
        for (var l = 10; l <= EconomyParameters.MaxLevel; l++)
        {
            var here = result.ReachedAt[l] - result.ReachedAt[l - 1];
            var before = result.ReachedAt[l - 1] - result.ReachedAt[l - 2];
            if (before > 0 && here / before > factor)
            {
                (level, factor) = (l, here / before);
            }
        }

        return (level, factor);
    }

    /// <summary>Offline gold for the given minutes (already capped), in seconds of the reward unit.</summary>
    public static double OfflineSeconds(Economy economy, int minutes)
    {
        // Tiers are used up in list order. With tiers of 60 minutes at 1 and 120 minutes at 0.5,
        // 90 minutes give 3600 + 30 * 60 * 0.5 = 4500. Minutes beyond the last tier pay nothing.
        var total = 0.0;
        var left = minutes;
        foreach (var tier in economy.Tiers)
        {
            if (left < 1)
            {
                break;
            }

            total += Math.Min(left, tier.TimeLength) * 60.0 * tier.TimeRoi;
            // Goes below zero when the tier is longer than what is left; the check at the top of
            // the loop then ends the walk.
            left -= tier.TimeLength;
        }

        return total;
    }

    /// <summary>
    /// Shows the two largest units and cuts off the rest: 93600 s becomes "1d02h".
    /// </summary>
    public static string Duration(double seconds)
    {
        if (double.IsNaN(seconds))
        {
            return "never";
        }

        // Rounding comes before the unit is chosen, so 59.6 s prints as "1m00s" and not as "60s".
        var s = (long)Math.Round(seconds);
        return s switch
        {
            < 60 => Inv("{0}s", s),
            < 3600 => Inv("{0}m{1:00}s", s / 60, s % 60),
            < 86400 => Inv("{0}h{1:00}m", s / 3600, s / 60 % 60),
            _ => Inv("{0}d{1:00}h", s / 86400, s / 3600 % 24),
        };
    }

    /// <summary>
    /// Text longer than the width is not cut and pushes the rest of the line to the right, so a
    /// longer scenario name needs a wider column.
    /// </summary>
    private static string Pad(string text, int width) => text.PadRight(width);

    private static string Inv(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
