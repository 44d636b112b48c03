/*
 * Builds player records whose content depends on the seed and on how often Next was called before.
 * One Random feeds Next and its helpers, so the order of the draws is part of the result: adding,
 * removing or moving a draw changes what comes after it for a given seed. The helpers mix fixed
 * edge values with random ones, and Next uses them to fill the plain members and then the lists.
 * NaN and the infinities are not produced, so tests that need them set them by hand.
 */
using System.Globalization;

namespace Fendal.Data.Tests.Player;

/// <summary>Random player records from a seed, covering the awkward values: extreme doubles, odd floats, Chinese and escaped text.</summary>
internal sealed class RecordGenerator(int seed)
{
    private static readonly string[] s_Texts =
    [
        string.Empty, "玩家", "a\"b\\c", "line\nbreak", "]#[", "https://img.example/头像.png?a=1&b=2", "2026-12-22 23:59:59", "\u0001",
    ];

    /// <summary>
    /// 0 and -0.0 are separate entries because they differ in the sign bit. 123456789012345678 lies
    /// above 2^53, where a double no longer holds each integer, and is stored as
    /// 123456789012345680.
    /// </summary>
    private static readonly double[] s_Doubles =
    [
        0, -0.0, 3000, 0.1, 1e-300, double.Epsilon, double.MaxValue, -1234.5678, 1e21, 123456789012345678, 1.0 / 3,
    ];

    private readonly Random m_Random = new(seed);

    public GMUserData Next()
    {
        // The initializer draws in written order, so reordering these lines changes the record a
        // seed gives. The upper bound of Random.Next is exclusive: Next(1, 51) gives 1 to 50, and
        // NowMapId falls in 1001 to 1010.
        var record = new GMUserData
        {
            Gold = NextDouble(),
            PlayerLevel = NextInt(),
            Exp = NextInt(),
            GameShake = m_Random.Next(2) == 0,
            UnluckMaxLevel = m_Random.Next(1, 51),
            NowMapId = 1000 + m_Random.Next(1, 11),
            MaxAnimal = NextInt(),
            BuildLevel = m_Random.Next(1, 11),
            OfflineLevel = m_Random.Next(0, 11),
            DropBoxLevel = m_Random.Next(0, 6),
            GuideIndex = NextInt(),
            NewMapId = m_Random.Next(2) == 0 ? 0 : 1000 + m_Random.Next(1, 11),
            PlayerName = NextText(),
            PlayerIcon = NextText(),
            OpenId = NextText(),
            OfflineTime = NextText(),
            SigninCount = NextInt(),
            SigninTime = NextText(),
            DropTreasureTime = NextText(),
            DropTreasureNum = m_Random.Next(0, 21),
            TaskTime = NextText(),
            ZhuanpanCout = NextInt(),
            ZhuanpanTime = NextText(),
        };

        // The count is drawn once, in the loop's initializer, and then counted down. It runs from
        // 0 to 50, so empty lists occur as well.
        for (var i = m_Random.Next(0, 51); i > 0; i--)
        {
            record.AnimalBuyInfos.Add(new AnimalBuyInfo
            {
                id = NextInt(),
                count = NextInt(),
                price = NextDouble(),
                hbPrice = NextInt(),
                priceRoi = NextFloat(),
                hbPriceRoi = NextFloat(),
                state = m_Random.Next(0, 4),
            });
        }

        for (var i = m_Random.Next(0, 3); i > 0; i--)
        {
            record.SkillInfos.Add(new SkillInfo
            {
                id = NextInt(),
                HoldTime = NextFloat(),
                SkillTime = NextFloat(),
                CDTime = NextFloat(),
                RecoveryTime = NextFloat(),
                Ready = m_Random.Next(2) == 0,
            });
        }

        for (var i = m_Random.Next(0, 11); i > 0; i--)
        {
            // The map's own values are drawn before the sizes and entries of its three inner
            // lists, each of which may stay empty.
            var map = new GMMapData { Id = NextInt(), Unlock = m_Random.Next(2) == 0, New = m_Random.Next(2) == 0 };
            for (var a = m_Random.Next(0, 21); a > 0; a--)
            {
                map.MapAnimalInfos.Add(new MapEnemyInfo { Id = NextInt(), MapId = NextInt(), Product = NextDouble() });
            }

            for (var b = m_Random.Next(0, 4); b > 0; b--)
            {
                map.MapBoxInfos.Add(new MapBoxInfo { Level = NextInt(), MapId = NextInt() });
            }

            for (var t = m_Random.Next(0, 4); t > 0; t--)
            {
                map.MapPropInfos.Add(new MapPropInfo { Id = NextInt(), MapId = NextInt() });
            }

            record.MapDatas.Add(map);
        }

        for (var i = m_Random.Next(0, 5); i > 0; i--)
        {
            record.CoohDatas.Add(new CoohData { Id = NextInt(), Count = NextInt(), Need = NextInt() });
        }

        // The count is drawn before the cells' own values: 0 to 15 cells for the first list, 0 to
        // 47 for the second.
        AddCells(record.TaskCellDatas, m_Random.Next(0, 16));
        AddCells(record.AchCellDatas, m_Random.Next(0, 48));
        return record;
    }

    private void AddCells(List<TaskCellData> cells, int count)
    {
        for (var i = 0; i < count; i++)
        {
            cells.Add(new TaskCellData { mTaskId = NextInt(), mProgress = NextInt(), mStatus = m_Random.Next(0, 3) });
        }
    }

    /// <summary>
    /// Zero and the two ends of the int range come up in about a quarter of the draws each; the
    /// rest lie between -1000 and 99999.
    /// </summary>
    private int NextInt() => m_Random.Next(4) switch
    {
        0 => 0,
        1 => int.MinValue,
        2 => int.MaxValue,
        _ => m_Random.Next(-1000, 100000),
    };

    /// <summary>
    /// About one draw in three takes a table value. The others turn a random bit pattern into a
    /// double; 0x7FF0000000000000 is the pattern of positive infinity and is excluded, so the
    /// result is finite and not negative. Negative amounts therefore come from the table alone.
    /// </summary>
    private double NextDouble() => m_Random.Next(3) == 0
        ? s_Doubles[m_Random.Next(s_Doubles.Length)]
        : BitConverter.Int64BitsToDouble(m_Random.NextInt64(0, 0x7FF0000000000000));

    /// <summary>
    /// Built like NextDouble: 0x7F800000 is positive infinity as a float and is excluded. The other
    /// branch gives ordinary values from 0 to about 3.
    /// </summary>
    private float NextFloat() => m_Random.Next(3) == 0
        ? (float)(m_Random.NextDouble() * 3)
        : BitConverter.Int32BitsToSingle(m_Random.Next(0, 0x7F800000));

    /// <summary>
    /// A third of the texts are plain digits, which must stay strings in the JSON and not turn into
    /// numbers.
    /// </summary>
    private string NextText() => m_Random.Next(3) == 0
        ? m_Random.Next(1_000_000).ToString(CultureInfo.InvariantCulture)
        : s_Texts[m_Random.Next(s_Texts.Length)];
}
