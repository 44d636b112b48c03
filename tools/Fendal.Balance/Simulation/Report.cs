using System.Globalization;
using Fendal.Balance.Model;
using Fendal.Balance.Validation;

namespace Fendal.Balance.Simulation;

/// <summary>Prints the simulated progress against the targets, and a few derived figures worth a glance.</summary>
internal static class Report
{
    /// <summary>Level and the wanted time to reach it, in seconds of play.</summary>
    public static readonly (int Level, double Seconds)[] Targets =
    [
        (5, 5 * 60),
        (10, 25 * 60),
        (20, 3 * 3600),
        (30, 2 * 86400),
        (50, 21 * 86400),
    ];

    /// <summary>Two hours in, four hours out, no video.</summary>
    public static readonly SimulationOptions DailyReturns = new("daily returns", SessionSeconds: 2 * 3600, AwaySeconds: 4 * 3600);

    /// <summary>Two hours in, four hours out, every reward and offline video (not the shop's video animal).</summary>
    public static readonly SimulationOptions DailyReturnsVideos = DailyReturns with { Name = "daily returns, videos", Videos = true };

    /// <summary>
    /// The fastest honest player: never leaves, watches every reward video and takes the shop's video animal on each
    /// five-minute round of chores, as the every-video bot does. The server's review measures uploads against it.
    /// </summary>
    public static readonly SimulationOptions EveryVideo = new("every video", Videos: true, VideoAnimalSeconds: 300);

    public static void Print(Economy economy, Rewards rewards, bool quick)
    {
        var simulator = new ProgressSimulator(economy, rewards);
        SimulationOptions[] scenarios = quick
            ? [new("always playing")]
            :
            [
                new("always playing"),
                new("no drop boxes", DropBoxes: false),
                new("no flying boxes, no props", FlyingBoxes: false, Treasures: false),
                DailyReturns,
                DailyReturnsVideos,
                EveryVideo,
            ];
        var results = scenarios.Select(simulator.Run).ToArray();

        Console.WriteLine();
        Console.WriteLine("Time to reach a level (simulated, seconds of play):");
        Console.Write(Pad("level", 7) + Pad("target", 10));
        foreach (var result in results)
        {
            Console.Write(Pad(result.Name, 28));
        }

        Console.WriteLine();
        foreach (var (level, target) in Targets)
        {
            Console.Write(Pad(Inv("{0}", level), 7) + Pad(Duration(target), 10));
            foreach (var result in results)
            {
                var at = result.ReachedAt[level];
                Console.Write(Pad(Duration(at) + Inv(" ({0:0.00}x)", at / target), 28));
            }

            Console.WriteLine();
        }

        var main = results[0];
        Console.WriteLine();
        Console.WriteLine("Every level, always playing:");
        PrintLevels(main);
        if (!quick)
        {
            var fastest = results[^1];
            Console.WriteLine(Inv("Every level, every video ({0} video animals):", fastest.VideoAnimals));
            PrintLevels(fastest);
        }

        Console.WriteLine(Inv(
            "purchases {0}, drop boxes opened {1}, waits for room {2}, final facility/offline/drop-box levels {3}",
            main.Purchases,
            main.BoxesOpened,
            main.CapacityStops,
            string.Join('/', main.UpgradeLevels)));
        Console.WriteLine("Board production in reward units, averaged while the level was the highest:");
        foreach (var level in new[] { 5, 10, 20, 30, 40, 49 })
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

    /// <summary>Offline gold for the given minutes (already capped), in seconds of the reward unit.</summary>
    public static double OfflineSeconds(Economy economy, int minutes)
    {
        var total = 0.0;
        var left = minutes;
        foreach (var tier in economy.Tiers)
        {
            if (left < 1)
            {
                break;
            }

            total += Math.Min(left, tier.TimeLength) * 60.0 * tier.TimeRoi;
            left -= tier.TimeLength;
        }

        return total;
    }

    public static string Duration(double seconds)
    {
        if (double.IsNaN(seconds))
        {
            return "never";
        }

        var s = (long)Math.Round(seconds);
        return s switch
        {
            < 60 => Inv("{0}s", s),
            < 3600 => Inv("{0}m{1:00}s", s / 60, s % 60),
            < 86400 => Inv("{0}h{1:00}m", s / 3600, s / 60 % 60),
            _ => Inv("{0}d{1:00}h", s / 86400, s / 3600 % 24),
        };
    }

    private static string Pad(string text, int width) => text.PadRight(width);

    private static string Inv(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
