/*
 * Turns five text tables in one folder into a RewardCatalog: Load gets the typed rows of each
 * through Read and hands them to RewardCatalog.Build. A table that can't be read or parsed leaves
 * a message in a shared list and counts as empty, so the others still load.
 */
using System.Globalization;
using Fendal.Data;

namespace Fendal.Server.Wallet;

/// <summary>Reads the text tables the wallet needs from a folder.</summary>
internal static class GameTables
{
    public static RewardCatalog Load(string folder)
    {
        var problems = new List<string>();
        var enemies = Read<GMEnemyInfo>(folder, "EnemyInfo", problems);
        var maps = Read<GMMapInfo>(folder, "MapInfo", problems);
        var signins = Read<GMSigninInfo>(folder, "SigninInfo", problems);
        var hbRows = Read<GMHBInfo>(folder, "HBInfo", problems);
        var coohRows = Read<GMCoohInfo>(folder, "CoohInfo", problems);
        var catalog = RewardCatalog.Build(enemies, maps, signins, hbRows, coohRows);
        // Build fills its own list with overlapping ids and negative amounts; load failures go in
        // front, in the order the tables were read.
        catalog.Problems.InsertRange(0, problems);
        return catalog;
    }

    private static IReadOnlyList<T> Read<T>(string folder, string name, List<string> problems)
        where T : DataRowBase, new()
    {
        var path = Path.Combine(folder, name + ".txt");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without HBInfo.txt, for example, the catalog has no RedEnvelope rewards.
            problems.Add(string.Format(CultureInfo.InvariantCulture, "Table '{0}' not read from {1}: {2}", name, path, e.Message));
            return [];
        }

        if (!DataTableParser.TryParseText<T>(name, text, null, out var table, out var error))
        {
            problems.Add(error);
            return [];
        }

        return table.GetAllDataRows();
    }
}
