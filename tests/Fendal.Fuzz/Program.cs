using System.Globalization;
using Fendal.Fuzz;
using SharpFuzz;

// One fuzz target per parser that takes outside input, chosen by name. Under afl-fuzz the target runs in
// SharpFuzz's fork server; given files or folders instead, it replays each file once and reports the faults.
var targets = new SortedDictionary<string, Func<Action<byte[]>>>(StringComparer.Ordinal)
{
    ["table-bytes"] = static () => DataTargets.TableBytes,
    ["table-text"] = static () => DataTargets.TableText,
    ["player-record"] = static () => DataTargets.PlayerRecord,
    ["request-body"] = static () => ServerTargets.RequestBody,
    ["command-answer"] = static () =>
    {
        _ = new ClientRun();
        return GameTargets.CommandAnswer;
    },
    ["template"] = static () => EngineTargets.Template,
    ["clips"] = static () => EngineTargets.Clips,
    ["wav"] = static () => EngineTargets.Wav,
    ["png"] = static () => FrameworkTargets.Png,
    ["jpeg"] = static () => FrameworkTargets.Jpeg,
    ["atlas"] = static () =>
    {
        var source = FrameworkTargets.CreateAtlasSource(Directory.CreateTempSubdirectory("fendal-fuzz-atlas-").FullName);
        return input => FrameworkTargets.Atlas(input, source);
    },
};

if (args.Length == 0 || !targets.TryGetValue(args[0], out var create))
{
    Console.Error.WriteLine("usage: Fendal.Fuzz <target> [file-or-folder ...]");
    Console.Error.WriteLine("targets: " + string.Join(", ", targets.Keys));
    return 2;
}

if (args.Length == 1)
{
    // Instrumented code may run only once the fork server has set up the coverage map, so targets are made inside.
    Action<byte[]>? fuzzed = null;
    Fuzzer.Run(stream =>
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        fuzzed ??= create();
        fuzzed(buffer.ToArray());
    });
    return 0;
}

var target = create();

var files = args.Skip(1)
    .SelectMany(static path => Directory.Exists(path) ? Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories) : [path])
    .Where(static path => !Path.GetFileName(path).StartsWith('.') && !path.EndsWith("README.txt", StringComparison.Ordinal))
    .Order(StringComparer.Ordinal)
    .ToList();
var faults = 0;
foreach (var file in files)
{
    try
    {
        target(File.ReadAllBytes(file));
    }
    catch (Exception ex)
    {
        faults++;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"FAULT {file}: {ex.GetType().Name}: {ex.Message}"));
        Console.WriteLine(ex.StackTrace);
    }
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{files.Count} inputs, {faults} faults"));
return faults == 0 ? 0 : 1;
