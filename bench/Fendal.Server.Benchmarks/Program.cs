using System.Globalization;
using Fendal.Server.Benchmarks;

// A bounded load generator on loopback. Every server under test runs in a process of its own, so its CPU time and
// allocations are its own. Usage (dotnet run -c Release --project bench/Fendal.Server.Benchmarks -- ...):
//   [seconds] [workers] [rounds] [store] [pg connection]   every scenario warmed, then alternated round by round
//   scale [seconds] [rounds] [workers per server]           a throwaway PostgreSQL and 1, 2 and 4 pinned servers
//   soak [minutes] [workers per server]                     four pinned servers uploading, the players' tables sampled
//   serve fendal|bare [store] [pg connection] [schema]      one server (started by the modes above)
if (args.Length > 0 && args[0] == "serve")
{
    return await ChildServer.RunAsync(args[1..]);
}

if (args.Length > 0 && args[0] == "scale")
{
    var scaleSeconds = Arg(args, 1, 5.0);
    var scaleRounds = (int)Arg(args, 2, 3.0);
    var perServer = (int)Arg(args, 3, 32.0);
    return await ScaleOut.RunAsync(Math.Clamp(scaleSeconds, 1, 60), Math.Clamp(scaleRounds, 1, 20), Math.Clamp(perServer, 1, 128));
}

if (args.Length > 0 && args[0] == "soak")
{
    return await ScaleOut.RunAsync(30, 1, (int)Math.Clamp(Arg(args, 2, 32.0), 1, 128), Math.Clamp(Arg(args, 1, 20.0), 1, 120));
}

var seconds = Math.Clamp(Arg(args, 0, 3.0), 1, 60);
var workers = Math.Clamp((int)Arg(args, 1, 32.0), 1, 256);
var rounds = Math.Clamp((int)Arg(args, 2, 5.0), 1, 20);
var store = args.Length > 3 ? args[3] : "Sqlite";
var pg = args.Length > 4 ? args[4] : null;
return await ScenarioRounds.RunAsync(seconds, workers, rounds, store, pg);

static double Arg(string[] args, int index, double fallback) =>
    args.Length > index ? double.Parse(args[index], CultureInfo.InvariantCulture) : fallback;
