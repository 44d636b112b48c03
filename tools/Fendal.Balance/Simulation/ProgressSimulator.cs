using Fendal.Balance.Model;
using static Fendal.Balance.Model.EconomyParameters;

namespace Fendal.Balance.Simulation;

/// <summary>
/// A player who never leaves the game and acts at once: opens every drop box, taps every flying box and
/// treasure prop, merges every pair, and spends gold as soon as it suffices on the gold offer that is cheapest
/// per level-1 animal it is worth, or on an upgrade that costs no more than that purchase.
/// Income is counted as a steady stream of each animal's production; no red-envelope purchases. Optionally the
/// player comes and goes (offline reward on return), watches the reward videos (doubled boxes and treasure,
/// offline ×3), which take their time, takes the shop's free video animal now and then, or buys only through
/// quick buy.
/// </summary>
internal sealed class ProgressSimulator
{
    private const double Step = 1;
    private const int BoxLimit = 15;
    private const double FlyBoxPeriod = 60;
    private const double FlyBoxStays = 30;
    private const int TreasuresPerWindow = 20;
    private const double TreasureWindow = 6 * 3600;

    // The game's day begins at 00:00 UTC+8; a run starts at 08:00, as the bot's does.
    private const double FirstDayEnds = 16 * 3600;

    // Level-1 animals one animal of a level is worth (index = level).
    private static readonly double[] Worth = [.. Enumerable.Range(0, MaxLevel + 1).Select(l => l == 0 ? 0 : Math.Pow(2, l - 1))];

    private readonly Economy m_Economy;
    private readonly double m_TreasureSeconds;
    private readonly double m_FlyBoxSeconds;

    public ProgressSimulator(Economy economy, Rewards rewards)
    {
        m_Economy = economy;
        m_TreasureSeconds = Rewards.ExpectedGoldSeconds(rewards.Treasure);
        m_FlyBoxSeconds = Rewards.ExpectedGoldSeconds(rewards.LuckyBox);
    }

    public SimulationResult Run(SimulationOptions options)
    {
        var run = new Playthrough(m_Economy, options, m_TreasureSeconds, m_FlyBoxSeconds);
        return run.Play();
    }

    private sealed class Playthrough
    {
        private readonly Economy m_Economy;
        private readonly SimulationOptions m_Options;
        private readonly double m_TreasureSeconds;
        private readonly double m_FlyBoxSeconds;
        private readonly int[] m_Count = new int[MaxLevel + 2];
        private readonly double[] m_Price = new double[MaxLevel + 1];
        private readonly double[] m_ReachedAt = new double[MaxLevel + 1];
        private readonly double[] m_CalendarAt = new double[MaxLevel + 1];
        private readonly List<(int OfflineLevel, int Highest, double Share)> m_Returns = [];
        private readonly double[] m_ShareSum = new double[MaxLevel + 1];
        private readonly long[] m_ShareTicks = new long[MaxLevel + 1];
        private double m_Gold = StartGold;
        private double m_Time;
        private double m_Calendar;
        private double m_SessionStart;
        private int m_Highest = 1;
        private int m_BuildLevel = 1;
        private int m_OfflineLevel = 1;
        private int m_DropBoxLevel = 1;
        private int m_BoxesWaiting;
        private int m_BoxTimer;
        private double m_TreasureWindowStart;
        private int m_TreasuresInWindow;
        private int m_Purchases;
        private int m_BoxesOpened;
        private int m_CapacityStops;
        private bool m_WaitingForRoom;
        private double m_Production;
        private double m_NextSpend;
        private double m_NextVideoAnimal;
        private int m_VideoAnimals;
        private readonly List<(string Track, int Level, double Time, double Production)> m_Upgrades = [];
        private double m_TracksOpenProduction = double.NaN;
        private double m_BusyUntil;
        private int m_Videos;
        private int m_QuickBuy;
        private double m_NextDay = FirstDayEnds;
        private int m_PropsWaiting;
        private double m_FlyBoxLeaves = double.NegativeInfinity;
        private int m_RewardOffers;

        public Playthrough(Economy economy, SimulationOptions options, double treasureSeconds, double flyBoxSeconds)
        {
            m_Economy = economy;
            m_Options = options;
            m_TreasureSeconds = treasureSeconds;
            m_FlyBoxSeconds = flyBoxSeconds;
            for (var level = 1; level <= MaxLevel; level++)
            {
                m_Price[level] = economy.Level(level).FirstBuyPrice;
                m_ReachedAt[level] = double.NaN;
                m_CalendarAt[level] = double.NaN;
            }

            m_ReachedAt[1] = 0;
            m_CalendarAt[1] = 0;
        }

        public SimulationResult Play()
        {
            Act();
            var ticks = 0L;
            while (m_Highest < MaxLevel && m_Time < m_Options.LimitSeconds)
            {
                m_Gold += m_Production * Step;
                m_ShareSum[m_Highest] += m_Production / RewardProduct();
                m_ShareTicks[m_Highest]++;
                m_Time += Step;
                m_Calendar += Step;
                ticks++;
                if (m_Options.SessionSeconds > 0 && m_Time - m_SessionStart >= m_Options.SessionSeconds)
                {
                    ComeBack();
                }

                var afterTutorial = m_Time > m_Options.TutorialSeconds;
                if (afterTutorial && double.IsNaN(m_TracksOpenProduction))
                {
                    m_TracksOpenProduction = m_Production;
                }

                if (m_Options.DropBoxes && afterTutorial)
                {
                    // The board drops a box when the counter passes the interval, so every interval + 1 seconds.
                    m_BoxTimer++;
                    if (m_BoxTimer > m_Economy.DropBox[m_DropBoxLevel - 1].Value)
                    {
                        m_BoxTimer = 0;
                        if (m_BoxesWaiting < BoxLimit)
                        {
                            m_BoxesWaiting++;
                        }
                    }
                }

                if (m_Options.FlyingBoxes && afterTutorial && ticks % (long)FlyBoxPeriod == 0)
                {
                    if (m_Options.Videos)
                    {
                        // It crosses the screen for half a minute, waiting for a free moment.
                        m_FlyBoxLeaves = m_Time + FlyBoxStays;
                    }
                    else
                    {
                        m_Gold += m_FlyBoxSeconds * RewardProduct();
                    }
                }

                if (m_Options.VideoAnimalSeconds > 0 && afterTutorial && !Busy && m_Time >= m_NextVideoAnimal && TakeVideoAnimal())
                {
                    m_NextVideoAnimal = m_Time + m_Options.VideoAnimalSeconds;
                }

                if (m_Calendar >= m_NextDay)
                {
                    // The day's sign-in is a video of its own, for every player.
                    m_NextDay += 86400;
                    Watch();
                }

                // Nothing can change until gold reaches the next price or a box waits to be opened; nothing is done
                // while a video plays.
                if (!Busy && (m_Gold >= m_NextSpend || (m_BoxesWaiting > 0 && HasRoom(1))))
                {
                    Act();
                }

                if (m_Options.Videos && Idle)
                {
                    WatchWhatWaits();
                }
            }

            return new SimulationResult(
                m_Options.Name,
                m_ReachedAt,
                m_Purchases,
                m_BoxesOpened,
                m_CapacityStops,
                [m_BuildLevel, m_OfflineLevel, m_DropBoxLevel],
                m_Upgrades,
                [.. m_ShareSum.Select((sum, level) => m_ShareTicks[level] > 0 ? sum / m_ShareTicks[level] : double.NaN)],
                m_Options.TutorialSeconds,
                m_TracksOpenProduction)
            {
                VideoAnimals = m_VideoAnimals,
                CalendarAt = m_CalendarAt,
                Videos = m_Videos,
                Returns = m_Returns,
            };
        }

        private double RewardProduct() => m_Economy.Level(m_Highest).Product;

        // The shop sells level M − 4 for a video from M = 6 on.
        private bool TakeVideoAnimal()
        {
            var level = m_Highest - 4;
            if (m_Highest < 6 || !HasRoom(level))
            {
                return false;
            }

            Add(level, 1);
            m_VideoAnimals++;
            Watch();
            MergeAll();
            m_NextSpend = 0;
            return true;
        }

        private bool Busy => m_Time < m_BusyUntil;

        // Nothing to buy and no video playing: the moments a player who watches videos fills with them.
        private bool Idle => !Busy && m_Gold < m_NextSpend;

        // A video plays to its end before the player can do anything else; the board earns meanwhile.
        private void Watch()
        {
            m_Videos++;
            m_BusyUntil = Math.Max(m_BusyUntil, m_Time) + m_Options.VideoSeconds;
        }

        // One doubled reward that waited: the flying box while it is still there, else a treasure prop on the board.
        private void WatchWhatWaits()
        {
            if (m_FlyBoxLeaves >= m_Time)
            {
                m_FlyBoxLeaves = double.NegativeInfinity;
                m_Gold += 2 * m_FlyBoxSeconds * RewardProduct();
                Watch();
            }
            else if (m_PropsWaiting > 0)
            {
                m_PropsWaiting--;
                m_Gold += 2 * m_TreasureSeconds * RewardProduct();
                Watch();
            }
        }

        // Away for a while: the offline screen pays the capped minutes through the tiers, three times with a video.
        private void ComeBack()
        {
            var away = m_Options.SessionsPerDay > 0 ? NextSessionStart(m_Calendar) - m_Calendar : m_Options.AwaySeconds;
            var minutes = (int)(away / 60);
            var capMinutes = m_Economy.Offline[m_OfflineLevel - 1].Value / 60;
            m_Returns.Add((m_OfflineLevel, m_Highest, m_Production / RewardProduct()));
            m_Gold += Report.OfflineSeconds(m_Economy, Math.Min(minutes, capMinutes)) * RewardProduct() * (m_Options.Videos ? 3 : 1);
            if (m_Options.Videos)
            {
                Watch();
            }

            m_Calendar += away;
            m_SessionStart = m_Time;
            m_NextSpend = 0;
        }

        // Sessions of a day start at 08:00 (calendar 0) and every WakingHours / (n − 1) after it.
        private double NextSessionStart(double calendar)
        {
            var n = m_Options.SessionsPerDay;
            var spacing = n > 1 ? SimulationOptions.WakingHours * 3600 / (n - 1) : 86400;
            var day = Math.Floor(calendar / 86400) * 86400;
            for (var k = 0; k < n; k++)
            {
                if (day + (k * spacing) > calendar)
                {
                    return day + (k * spacing);
                }
            }

            return day + 86400;
        }

        private void Add(int level, int animals)
        {
            m_Count[level] += animals;
            m_Production += animals * m_Economy.Level(level).Product;
        }

        private static int MapOf(int level) => ((level - 1) / LevelsPerMap) + 1;

        private int AnimalsOnMap(int map)
        {
            var sum = 0;
            for (var level = ((map - 1) * LevelsPerMap) + 1; level <= map * LevelsPerMap; level++)
            {
                sum += m_Count[level];
            }

            return sum;
        }

        // Purchases and boxes are refused once a map holds more than the capacity, so capacity + 1 fit.
        private bool HasRoom(int level) => AnimalsOnMap(MapOf(level)) <= m_Economy.Build[m_BuildLevel - 1].Value;

        private void Act()
        {
            bool acted;
            var best = 0;
            do
            {
                acted = false;
                while (m_BoxesWaiting > 0 && HasRoom(1) && !Busy)
                {
                    m_BoxesWaiting--;
                    m_BoxesOpened++;
                    Add(1, 1);
                    MergeAll();
                    acted = true;
                }

                if (Busy)
                {
                    break;
                }

                best = BestPurchase();
                var budget = best > 0 ? m_Price[best] : double.PositiveInfinity;
                if (TryUpgrade(budget))
                {
                    acted = true;
                    continue;
                }

                if (best > 0 && m_Gold >= m_Price[best] && !Saving)
                {
                    m_Gold -= m_Price[best];
                    m_Price[best] *= m_Economy.Level(best).UpgradeGoldRoi;
                    Add(best, 1);
                    m_Purchases++;
                    MergeAll();
                    acted = true;
                }
            }
            while (acted && !Busy);

            m_NextSpend = Busy ? 0 : NextSpend(best);

            // The new level's and map's reward screens come during the purchases; their doubles are watched only
            // when the purchases are over.
            if (m_Options.Videos && Idle)
            {
                for (; m_RewardOffers > 0; m_RewardOffers--)
                {
                    Watch();
                }
            }

            m_RewardOffers = 0;
        }

        // The least gold at which Act would do something: the wanted purchase, or an upgrade it would allow.
        private double NextSpend(int best)
        {
            var budget = best > 0 ? m_Price[best] : double.PositiveInfinity;
            var next = budget;
            if (Saving)
            {
                next = double.PositiveInfinity;
            }

            foreach (var (track, level, saved) in new[] { (m_Economy.DropBox, m_DropBoxLevel, SavesFor(m_DropBoxLevel, PacedDropBoxLevels)), (m_Economy.Build, m_BuildLevel, SavesFor(m_BuildLevel, PacedBuildLevels)), (m_Economy.Offline, m_OfflineLevel, false) })
            {
                if (level < track.Length && (track[level].UpgradeCost <= budget || saved))
                {
                    next = Math.Min(next, track[level].UpgradeCost);
                }
            }

            return next;
        }

        // The gold offer with the lowest price per level-1 animal it stands for, among those with room on their map.
        private int BestPurchase()
        {
            if (m_Options.QuickBuy)
            {
                return QuickBuyPurchase();
            }

            var best = 0;
            var bestCost = double.PositiveInfinity;
            var blocked = false;
            for (var level = 1; level <= Economy.TopGoldLevel(m_Highest); level++)
            {
                if (!IsSoldForGold(level))
                {
                    continue;
                }

                var cost = m_Price[level] / Worth[level];
                if (cost >= bestCost)
                {
                    continue;
                }

                if (!HasRoom(level))
                {
                    blocked = true;
                    continue;
                }

                best = level;
                bestCost = cost;
            }

            if (blocked && !m_WaitingForRoom)
            {
                m_CapacityStops++;
            }

            m_WaitingForRoom = blocked;
            return best;
        }

        // Quick buy keeps its choice while it is sold for gold and no level of the ten highest costs strictly less.
        private int QuickBuyPurchase()
        {
            if (m_QuickBuy > 0 && !IsSoldForGold(m_QuickBuy))
            {
                m_QuickBuy = 0;
            }

            for (var level = Math.Max(1, m_Highest - 9); level <= m_Highest; level++)
            {
                if (IsSoldForGold(level) && (m_QuickBuy == 0 || m_Price[level] < m_Price[m_QuickBuy]))
                {
                    m_QuickBuy = level;
                }
            }

            var blocked = m_QuickBuy > 0 && !HasRoom(m_QuickBuy);
            if (blocked && !m_WaitingForRoom)
            {
                m_CapacityStops++;
            }

            m_WaitingForRoom = blocked;
            return blocked ? 0 : m_QuickBuy;
        }

        private bool IsSoldForGold(int level) => m_Highest switch
        {
            <= 2 => level <= m_Highest,
            3 or 4 => level <= m_Highest - 2,
            5 => level == 1,
            _ => level <= m_Highest - 5,
        };

        private bool TryUpgrade(double budget)
        {
            // The board's first upgrades come before any animal for the player who upgrades first.
            var dropBox = SavesFor(m_DropBoxLevel, PacedDropBoxLevels) ? double.PositiveInfinity : budget;
            var build = SavesFor(m_BuildLevel, PacedBuildLevels) ? double.PositiveInfinity : budget;
            return TryBuy("drop box", m_Economy.DropBox, ref m_DropBoxLevel, dropBox)
                || TryBuy("facility", m_Economy.Build, ref m_BuildLevel, build)
                || TryBuy("offline", m_Economy.Offline, ref m_OfflineLevel, budget);
        }

        private bool SavesFor(int level, int pacedLevels) => m_Options.UpgradesFirst && level < pacedLevels && m_Time > m_Options.TutorialSeconds;

        // Saving for one of the board's first upgrades: no animal is bought until it is.
        private bool Saving => SavesFor(m_DropBoxLevel, PacedDropBoxLevels) || SavesFor(m_BuildLevel, PacedBuildLevels);

        private bool TryBuy(string name, UpgradeLevel[] track, ref int level, double budget)
        {
            if (level >= track.Length)
            {
                return false;
            }

            var cost = track[level].UpgradeCost;
            if (cost > m_Gold || cost > budget)
            {
                return false;
            }

            m_Gold -= cost;
            level++;
            m_Upgrades.Add((name, level, m_Time, m_Production));
            return true;
        }

        // Every pair merges by hand at once; level 50 never merges.
        private void MergeAll()
        {
            for (var level = 1; level < MaxLevel; level++)
            {
                while (m_Count[level] >= 2)
                {
                    Add(level, -2);
                    Add(level + 1, 1);
                    Merged(level + 1);
                }
            }
        }

        private void Merged(int level)
        {
            if (level > m_Highest)
            {
                // The level's reward screen doubles its red envelopes for a video, and so does a new map's.
                var newMap = MapOf(level) > MapOf(m_Highest);
                m_Highest = level;
                m_ReachedAt[level] = m_Time;
                m_CalendarAt[level] = m_Calendar;
                m_RewardOffers += newMap ? 2 : 1;
            }

            if (!m_Options.Treasures)
            {
                return;
            }

            if (m_Calendar - m_TreasureWindowStart > TreasureWindow)
            {
                m_TreasureWindowStart = m_Calendar;
                m_TreasuresInWindow = 0;
            }

            if (m_TreasuresInWindow < TreasuresPerWindow)
            {
                m_TreasuresInWindow++;
                if (m_Options.Videos)
                {
                    // Props stay on the board until a free moment, when each is taken with its video.
                    m_PropsWaiting++;
                }
                else
                {
                    m_Gold += m_TreasureSeconds * RewardProduct();
                }
            }
        }
    }
}
