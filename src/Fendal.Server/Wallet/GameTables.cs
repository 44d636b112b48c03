/*
 * Loads the wallet's tables from text files into one WalletTables, carrying on past a file that
 * can't be read or parsed. Load calls Read once per table, and a failure leaves that table empty
 * and adds a message to a list the calls share.
 */
using System.Globalization;
using Fendal.Data;

namespace Fendal.Server.Wallet;

/// <summary>Reads the text tables the wallet needs from a folder.</summary>
internal static class GameTables
{
    public static WalletTables Load(string folder)
    {
        var problems = new List<string>();
        var tables = new WalletTables(
            Read<GMEnemyInfo>(folder, "EnemyInfo", problems),
            Read<GMMapInfo>(folder, "MapInfo", problems),
            Read<GMSigninInfo>(folder, "SigninInfo", problems),
            Read<GMHBInfo>(folder, "HBInfo", problems),
            Read<GMCoohInfo>(folder, "CoohInfo", problems),
            Read<GMAchievementInfo>(folder, "AchievementInfo", problems),
            Read<GMTaskInfo>(folder, "TaskInfo", problems),
            Read<GMLuckyBoxInfo>(folder, "LuckyBoxInfo", problems),
            Read<GMTreasureInfo>(folder, "TreasureInfo", problems),
            Read<GMZhuanpanInfo>(folder, "ZhuanpanInfo", problems),
            Read<GMStealInfo>(folder, "StealInfo", problems),
            Read<GMDropBoxUpgradeInfo>(folder, "DropBoxUpgradeInfo", problems));
        // The reads run as constructor arguments, before the object exists, so their messages
        // gather in a local list first.
        tables.Problems.AddRange(problems);
        return tables;
    }

    private static IReadOnlyList<T> Read<T>(string folder, string name, List<string> problems)
        where T : DataRowBase, new()
    {
        // The name is both file stem and message label: "MapInfo" reads MapInfo.txt.
        var path = Path.Combine(folder, name + ".txt");
        string text;
        // A missing file or folder raises an IOException, so it is reported here; other exception
        // types leave Load.
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(string.Format(CultureInfo.InvariantCulture, "Table '{0}' not read from {1}: {2}", name, path, e.Message));
            return [];
        }

        // A failed parse gives up the whole table, not single rows.
        if (!DataTableParser.TryParseText<T>(name, text, null, out var table, out var error))
        {
            problems.Add(error);
            return [];
        }

        return table.GetAllDataRows();
    }
}
