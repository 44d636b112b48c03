/*
 * Times player-record JSON, number formatting and the closest-pair search on fixed, seeded data.
 * Setup builds one record, serializes it, then reads that text back as a second record whose
 * incomes are replaced with random doubles. The write benchmarks use the two records and the read
 * benchmarks their two texts, so a change to the record's contents moves all four figures. The
 * search runs once on a new finder per call and once on a finder kept from setup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Fendal.Benchmarks;

/// <summary>
/// The player's hot paths: a full record (ten maps of 20 animals, 50 purchase entries, every task and achievement)
/// written and read, big-number text, and the closest-pair search of the auto-merge skill.
/// </summary>
[MemoryDiagnoser]
public class PlayerBenchmarks
{
    private GMUserData m_Record = new();
    private string m_RecordText = string.Empty;
    private GMUserData m_RandomRecord = new();
    private string m_RandomRecordText = string.Empty;
    private List<Vector2> m_Points = [];
    private ShortestDisPointFinder m_SortedFinder = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed gives the same record and points on each run. The draws share one sequence,
        // so adding or moving a call changes the values after it.
        var random = new Random(5);
        m_Record = new GMUserData { Gold = 123456789.125, PlayerName = "小明", OfflineTime = "12/22/2026 08:00:00", DropTreasureTime = "12/22/2026 08:00:00" };
        for (var level = 1; level <= 50; level++)
        {
            // The exponent lies between level and level + 1, so level 1 costs from 117 up to about
            // 137. The state cycles 1, 2, 3, 0 as the level rises.
            m_Record.AnimalBuyInfos.Add(new AnimalBuyInfo
            {
                id = level,
                count = random.Next(100),
                price = 100 * Math.Pow(1.17, level + random.NextDouble()),
                hbPrice = random.Next(1000),
                priceRoi = 1.07f,
                hbPriceRoi = 1.1f,
                state = level % 4,
            });
        }

        m_Record.SkillInfos.Add(new SkillInfo { id = 1, SkillTime = 60, CDTime = 300, Ready = true });
        for (var map = 1001; map <= 1010; map++)
        {
            var data = new GMMapData { Id = map, Unlock = true };
            for (var i = 0; i < 20; i++)
            {
                // An animal keeps its level's table income, a short number; prices below carry all 17 digits.
                var level = random.Next(1, 51);
                // Rounding leaves a whole number: level 2 gives 5 * 1.9 * 1.9 = 18.05, stored as
                // 18.
                data.MapAnimalInfos.Add(new MapEnemyInfo { Id = level, MapId = map, Product = Math.Round(5 * Math.Pow(1.9, level)) });
            }

            data.MapBoxInfos.Add(new MapBoxInfo { Level = 1, MapId = 1001 });
            m_Record.MapDatas.Add(data);
        }

        for (var i = 0; i < 8; i++)
        {
            m_Record.CoohDatas.Add(new CoohData { Id = i + 1, Count = 1, Need = 100 * i });
        }

        for (var i = 0; i < 15; i++)
        {
            m_Record.TaskCellDatas.Add(new TaskCellData { mTaskId = i + 1, mProgress = random.Next(50) });
        }

        for (var i = 0; i < 47; i++)
        {
            m_Record.AchCellDatas.Add(new TaskCellData { mTaskId = 1001 + i, mProgress = random.Next(500), mStatus = i % 3 });
        }

        m_RecordText = PlayerJson.Serialize(m_Record);
        // Going through the text makes a separate object graph, so the new incomes below leave
        // m_Record as it was. A failed read surfaces at the dereference in the loop.
        PlayerJson.TryDeserialize(m_RecordText, out GMUserData? copy, out _);
        foreach (var animal in copy!.MapDatas.SelectMany(m => m.MapAnimalInfos))
        {
            // With these 200 incomes and the 50 prices, the copy holds the 250 long doubles.
            animal.Product = random.NextDouble() * 1e12;
        }

        m_RandomRecord = copy;
        m_RandomRecordText = PlayerJson.Serialize(copy);
        m_Points = [.. Enumerable.Range(0, 200).Select(_ => new Vector2(random.NextSingle() * 1080, random.NextSingle() * 1920))];
        m_SortedFinder = new ShortestDisPointFinder(m_Points);
        // This first search does the sorting during setup, so ClosestPairOf200Again times only
        // repeat calls.
        m_SortedFinder.GetShortestDistance();
    }

    [Benchmark]
    public string WriteRecord() => PlayerJson.Serialize(m_Record);

    /// <summary>The worst case: every one of the 250 doubles needs all 17 digits.</summary>
    [Benchmark]
    public string WriteRecordAllDigits() => PlayerJson.Serialize(m_RandomRecord);

    [Benchmark]
    public GMUserData? ReadRecordAllDigits() => PlayerJson.TryDeserialize<GMUserData>(m_RandomRecordText, out var record, out _) ? record : null;

    [Benchmark]
    public GMUserData? ReadRecord() => PlayerJson.TryDeserialize<GMUserData>(m_RecordText, out var record, out _) ? record : null;

    [Benchmark]
    public string FormatMillions() => MathUtils.GetFormatData(1234567.891);

    [Benchmark]
    public string FormatTwoLetterSuffix() => MathUtils.GetFormatData(2.5e31);

    [Benchmark]
    public string FormatLargestDouble() => MathUtils.GetFormatData(double.MaxValue);

    /// <summary>A fresh finder on 200 unsorted points.</summary>
    [Benchmark]
    public double ClosestPairOf200() => new ShortestDisPointFinder(m_Points).GetShortestDistance().Distance;

    /// <summary>The board's repeated calls on one finder, whose points are already sorted.</summary>
    [Benchmark]
    public double ClosestPairOf200Again() => m_SortedFinder.GetShortestDistance().Distance;
}
