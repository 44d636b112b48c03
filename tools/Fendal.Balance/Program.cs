using System.Globalization;
using System.Text;
using Fendal.Balance.Model;
using Fendal.Balance.Simulation;
using Fendal.Balance.Tables;
using Fendal.Balance.Validation;

// Writes the shipped data tables from the balance formulas and prints how fast a player progresses with them.
//   dotnet run --project tools/Fendal.Balance              write the tables, then simulate
//   dotnet run --project tools/Fendal.Balance -- --check   write nothing; exit 1 if a shipped table differs
//   --tune [passes]   search the growth curves against the progress targets and print them; --tune 0 --score only scores the shipped ones
//   --out <dir>   write somewhere else;  --no-sim   skip the simulation;  --quick   simulate the main player only
//   --levels-csv <file>   also write the always-playing estimate per level (the bot's plots draw it beside a run)
var check = args.Contains("--check");
var tuneIndex = Array.IndexOf(args, "--tune");
if (tuneIndex >= 0)
{
    var passes = tuneIndex + 1 < args.Length && int.TryParse(args[tuneIndex + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 8;
    if (args.Contains("--score"))
    {
        Console.WriteLine(Tuner.Score(GrowthCurves.Shipped, new Rewards(), out var detail).ToString("0.0000", CultureInfo.InvariantCulture) + " " + detail);
        return 0;
    }

    Tuner.Run(GrowthCurves.Shipped, new Rewards(), passes);
    return 0;
}

var simulate = !args.Contains("--no-sim");
var outIndex = Array.IndexOf(args, "--out");
string outDir;
if (outIndex >= 0)
{
    if (outIndex + 1 >= args.Length)
    {
        Console.Error.WriteLine("error: --out needs a folder.");
        return 2;
    }

    outDir = Path.GetFullPath(args[outIndex + 1]);
}
else
{
    var root = FindRepositoryRoot();
    if (root is null)
    {
        Console.Error.WriteLine("error: cannot find Fendal.slnx above the current folder; pass --out <dir>.");
        return 2;
    }

    outDir = Path.Combine(root, "Assets", "GameMain", "GMResources", "DataTables");
}

var economy = Economy.Create(GrowthCurves.Shipped);
var rewards = new Rewards();
var tables = TableSet.Build(economy, rewards);
var texts = tables.ToDictionary(t => t.Name, t => t.Render(), StringComparer.Ordinal);

var problems = new List<string>();
var shipped = new ShippedTables(texts, problems);
shipped.CheckColumns(tables);
if (problems.Count == 0)
{
    TableChecks.Run(shipped, problems);
    var simulator = new ProgressSimulator(economy, rewards);
    UpgradePace.Check(economy, simulator.Run(UpgradePace.Upgrader), problems);
    OfflinePay.Check(economy, simulator.Run(Report.CheckIn), simulator.Run(Report.NeverLeaving), problems);
}

if (problems.Count > 0)
{
    foreach (var problem in problems)
    {
        Console.Error.WriteLine("error: " + problem);
    }

    return 1;
}

var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
var stale = 0;
if (!check)
{
    Directory.CreateDirectory(outDir);
}

foreach (var table in tables)
{
    var path = Path.Combine(outDir, table.Name + ".txt");
    var bytes = utf8.GetBytes(texts[table.Name]);
    var same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    if (same)
    {
        continue;
    }

    stale++;
    if (check)
    {
        Console.Error.WriteLine("stale: " + path);
    }
    else
    {
        // Unchanged tables keep their time stamps, so the table compiler skips them.
        File.WriteAllBytes(path, bytes);
        Console.WriteLine("wrote " + path);
    }
}

Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} tables, {1} {2}.", tables.Count, stale, check ? "stale" : "written"));
if (check && stale > 0)
{
    return 1;
}

if (simulate)
{
    Report.Print(economy, rewards, args.Contains("--quick"));
}

var levelsIndex = Array.IndexOf(args, "--levels-csv");
if (levelsIndex >= 0 && levelsIndex + 1 < args.Length)
{
    var estimate = new ProgressSimulator(economy, rewards).Run(Report.NeverLeaving);
    var csv = new StringBuilder("level,model_seconds\n");
    for (var level = 2; level <= EconomyParameters.MaxLevel; level++)
    {
        csv.Append(CultureInfo.InvariantCulture, $"{level},{estimate.ReachedAt[level]:0}\n");
    }

    File.WriteAllText(args[levelsIndex + 1], csv.ToString(), utf8);
    Console.WriteLine("wrote " + args[levelsIndex + 1]);
}

return 0;

static string? FindRepositoryRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Fendal.slnx")))
            {
                return dir.FullName;
            }
        }
    }

    return null;
}
