/*
 * Writes the tab-separated files a test server loads, with rewards taken from the constants so
 * that tests can work out expected sums.
 */
using System.Text;

namespace Fendal.Server.Tests;

/// <summary>Small text tables for the wallet: five levels, two maps, two sign-in days, two red-envelope rows that the flying box draws, three cash-out options.</summary>
public static class TestTables
{
    /// <summary>
    /// Reward of level 1; level n pays n times this, so level 5 pays 500.
    /// </summary>
    public const int LevelReward = 100;
    public const int MapReward = 500;
    public const int SigninReward = 30;
    public const int HbReward = 10;
    public const int Option1Need = 3000;
    public const int Option3Need = 10000;

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        // Unlike the other tables, this one begins with a header row marked by #.
        var enemies = new StringBuilder("#\tId\t#\tAssetsId\n");
        for (var level = 1; level <= 5; level++)
        {
            enemies.Append(TestServer.Invariant($"\t{level}\t\t{100 + level}\t5\t10\t100\t1.1\t50\t1.2\t{LevelReward * level}\tpig_{level}\tpig_shadow_{level}\t1\t1\tA{level}\t1\t1\t1\t1\n"));
        }

        File.WriteAllText(Path.Combine(folder, "EnemyInfo.txt"), enemies.ToString());
        File.WriteAllText(Path.Combine(folder, "MapInfo.txt"), TestServer.Invariant($"\t1001\t\tMap1\t1001\tmap_1\t地图1\t{MapReward}\t\n\t1002\t\tMap2\t1002\tmap_2\t地图2\t{MapReward}\t锁\n"));
        File.WriteAllText(Path.Combine(folder, "SigninInfo.txt"), TestServer.Invariant($"\t1\t\t1\t{SigninReward}\t101\ticon\n\t2\t\t2\t{SigninReward * 2}\t102\ticon\n"));
        File.WriteAllText(Path.Combine(folder, "HBInfo.txt"), TestServer.Invariant($"\t201\t\t{HbReward}\n\t202\t\t{HbReward * 2}\n"));
        // The second row's 201|202 are the ids written to HBInfo.txt above, so the two files must
        // change together.
        File.WriteAllText(Path.Combine(folder, "LuckyBoxInfo.txt"), "\t1\t\t1\t10\t50\n\t2\t\t2\t201|202\t50\n");
        // The last column is the envelopes an option needs: 3000, 5000 and 10000.
        File.WriteAllText(Path.Combine(folder, "CoohInfo.txt"), TestServer.Invariant($"\t1\t\t0.3\t1\t{Option1Need}\n\t2\t\t0.5\t1\t5000\n\t3\t\t1\t0\t{Option3Need}\n"));
    }
}
